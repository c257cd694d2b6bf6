using System.Numerics;
using Tilefall.Engine.Bodies;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Regression;

/// <summary>Sorting the characters through a comparer object once made a new delegate on every physics step.</summary>
[Collection(MeasuredAlone.Name)]
public sealed class SteadyPlayAllocatesNothingTests : IDisposable
{
    private readonly Stage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void Steps_of_a_player_and_bots_on_a_floor_allocate_nothing_once_settled()
    {
        stage.World.NewStore();
        stage.Make<global>("global");
        var board = stage.Make("leaderboard");
        for (int i = 0; i < Player.FirstRankRow + 6; i++)
            stage.Make($"row {i}", board).Add<Tilefall.Engine.Ui.UiText>();
        var player = stage.MakeCharacter<Player>("player", new Vector3(0f, 1f, 0f), gravity: true);
        player.billbordUI = board;
        for (int i = 0; i < 5; i++)
            stage.MakeCharacter<Character>($"bot {i}", new Vector3(8f * (i + 1), 1f, 0f), gravity: true);
        var floor = stage.Make("floor");
        floor.Layer = 10;
        floor.Add<BoxCollider>().size = new Vector3(400f, 0.2f, 400f);
        stage.Open();

        SteadyAllocation.AssertZero(() => stage.Frames(1, 0.02f));

        Assert.Equal(6, Character.Characters.Count(c => c.alive && c.Object.Layer == 11));
    }

    [Fact]
    public void A_second_match_of_the_shipped_first_arena_allocates_nothing_outside_the_physics_library_once_settled()
    {
        using var run = new ArenaRun();
        var physics = run.World.ObjectPhysics.World;
        int squashing = 0;
        // The player heads for the middle, as a scripted player does; bots bump into each other and the player.
        run.Host.BeforeFrame = _ =>
        {
            foreach (var c in Character.Characters)
            {
                var at = new Vector2(c.Transform.Position.X, c.Transform.Position.Z);
                if (c is Player { alive: true } p && at.Length() > 0.5f)
                    p.targetDirection = -Vector2.Normalize(at);
                if (c.animateTime > 0f)
                    squashing++;
            }
        };
        // A first match grows what a world keeps from match to match (the first fall, the first kill); then the
        // arena is left and played again, as the replay button does.
        run.Load(1);
        run.PastGetReady();
        run.Seconds(45f);
        Assert.True(Character.Characters.Any(c => !c.alive), "somebody fell in the first match");
        global.instance!.clears.RunAll();
        run.Load(1);
        run.PastGetReady();
        run.Seconds(4f);
        // The test's own capture of the log (a push from behind writes a line) must not grow while it measures.
        run.Lines.Capacity = run.Lines.Count + 1000;
        squashing = 0;

        // The characters' scripted reactions to their bumps: sounds, and labels and bursts for the pushes from behind.
        var reactions = new List<Tilefall.Engine.Effects.TimedPlayback>();
        int Reactions()
        {
            reactions.Clear();
            foreach (var c in Character.Characters)
                c.Object.GetInDescendants(reactions, includeInactive: true);
            return reactions.Sum(r => r.PlayCount);
        }
        int reacted = Reactions();

        // Until just before the first tiles start to drop.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long libraryBefore = physics.LibraryAllocatedBytes;
        run.Seconds(15f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long library = physics.LibraryAllocatedBytes - libraryBefore;
        reacted = Reactions() - reacted;

        // The game, the engine and the wrapper around the physics library allocate nothing. The library's own share
        // is left out: it offers no way to size its sets ahead, and its share does not die away with a longer warm-up
        // (3 to 11 KB in these 15 s of each of six matches in a row, in 13 to 46 of the 900 frames).
        Assert.Equal(0, allocated - library);
        Assert.True(squashing > 0, "characters touched each other while it was measured");
        Assert.True(reacted > 0, "the characters' reactions played while it was measured");
        Assert.Equal(12, Character.Characters.Count);
    }
}
