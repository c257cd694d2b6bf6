using System.Numerics;
using Tilefall.Engine.Bodies;
using Tilefall.Engine.Core;
using Tilefall.Engine.Storage;
using Tilefall.Engine.Ui;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Progress;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>The first arena as the game ships it, loaded from its scene file and run headless on real physics.</summary>
public sealed class FirstArenaTests : IDisposable
{
    private const int FirstArena = 1;

    private readonly TempFolder data = new();
    private readonly ArenaRun run;

    public FirstArenaTests() => run = new ArenaRun(data: data);

    public void Dispose()
    {
        run.Dispose();
        data.Dispose();
    }

    private static Player ThePlayer() => Character.Characters.OfType<Player>().Single();

    [Fact]
    public void The_first_arena_runs_a_full_minute_with_eleven_bots_and_no_error_line()
    {
        run.Load(FirstArena);

        run.Seconds(60f);

        Assert.Empty(run.Problems);
        Assert.True(global.instance!.inited);
        Assert.Equal(12, Character.Characters.Count);
        Assert.Equal(11, Character.Characters.Count(c => c is not Player));
        Assert.Single(SpawnPoint.SpawnPoints);
        Assert.Equal(9, NavigatePoint.NavigatePoints.Count);
        Assert.Equal(4, obstacle.obstacles.Count);
        Assert.Equal("GamePlay-1", cGamePlay.Instance!.Object.Name);
        // The floor shrinks from the outside: a corner tile is long gone, the middle one still stands.
        var ground = run.World.Objects.Single(o => o.Name == "ground").Transform;
        Assert.Equal(81, ground.ChildCount);
        Assert.True(ground.GetChild(0).Position.Y < -10f);
        Assert.Equal(0f, ground.GetChild(40).Position.Y, 3);
        // Every slot holds its tile on the floor layer; four of them a pillar besides, which stands on that tile.
        Assert.All(ground.Children, slot => Assert.Equal(10, Assert.Single(slot.Children, c => c.Object.Get<obstacle>() is null).Object.Layer));
        Assert.Equal(4, ground.Children.Count(slot => slot.Children.Any(c => c.Object.Get<obstacle>() is not null)));
    }

    [Fact]
    public void The_player_runs_a_slow_bot_off_the_edge_from_behind_gets_the_kill_grows_and_wins()
    {
        run.Load(FirstArena);
        var settings = global.instance!;
        settings.spawnNum = 1;
        settings.walkSpeed = 0.5f;
        // A bot that finds nothing to chase and nowhere to go keeps its heading: toward the edge.
        settings.roi = 0f;
        settings.navigateDistance = 0f;
        run.PastGetReady();
        var player = ThePlayer();
        var bot = Character.Characters.Single(c => c != player);
        Place(player, new Vector3(2f, 0.55f, 0f));
        // Resting on the floor: a drop onto it would be fast enough to count as a push, and a pushed bot turns about.
        Place(bot, new Vector3(4.5f, 0.5f, 0f));

        run.Seconds(4f);

        Assert.False(bot.alive);
        Assert.True(player.alive);
        Assert.Equal(2f, player.scale);
        Assert.Equal(2f, player.BodyOf().mass, 4);
        Assert.Equal(MathF.Pow(2f, 1f / 3f), player.Transform.LocalScale.X, 4);
        Assert.Contains("attackbot", run.Lines);
        Assert.False(player.Object.ActiveSelf);
        Assert.Equal(110, cGamePlay.Instance!.Point);
        Assert.Equal(110, run.World.Store!.GetInt("point"));
        Assert.Equal("win", run.World.Find("record")!.Get<UiText>()!.text);
        Assert.Equal("1", run.World.Find("nKill")!.Get<UiText>()!.text);
        // The player's own row reads in the display language, Chinese in a new store.
        Assert.Equal("我", run.World.Find("rank 1")!.Get<UiText>()!.text);
        Assert.Equal(bot.showName, run.World.Find("rank 2")!.Get<UiText>()!.text);
        Assert.Empty(run.Problems);

        // The next run of the game finds the points where this one left them.
        run.Dispose();
        using var next = new ArenaRun(data: data);
        next.Load(0);
        next.Host.Run(1);
        Assert.Equal(110, cGamePlay.Instance!.Point);
        Assert.Equal(["origin", "comcom", "green"], cGamePlay.Instance.m_lst_skin_unlock);
    }

    [Fact]
    public void Coming_from_the_menu_the_arena_store_replaces_the_menu_store()
    {
        run.Load(0);
        run.Host.Run(3);
        var menuStore = cGamePlay.Instance!;
        Assert.True(menuStore.Object.KeptAcrossLoads);

        run.Load(FirstArena);
        run.Host.Run(3);

        Assert.True(menuStore.IsDestroyed);
        var stores = new List<cGamePlay>();
        run.World.FindAll(stores);
        Assert.Equal([cGamePlay.Instance!], stores);
        Assert.Equal("GamePlay-1", stores[0].Object.Name);
        Assert.Contains("destroy GamePlay-1", run.Lines);
        Assert.Equal(12, Character.Characters.Count);
        Assert.Empty(run.Problems);
    }

    /// <summary>Puts a character at rest at a spot, heading for +x (toward the arena's edge).</summary>
    private static void Place(Character c, Vector3 at)
    {
        c.Transform.Position = at;
        c.Transform.Rotation = Angles.FromEuler(0f, 90f, 0f);
        c.Object.Get<Body>()!.Velocity = Vector3.Zero;
        c.direction = c.targetDirection = new Vector2(1f, 0f);
    }
}
