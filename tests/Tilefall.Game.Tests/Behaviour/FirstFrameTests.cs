using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>What a frame leaves to be drawn has started: no character shows undressed, not even in the first frames of a match.</summary>
public sealed class FirstFrameTests
{
    /// <summary>The characters the window would draw now that have no skin on yet.</summary>
    private static string[] Undressed(ArenaRun run)
    {
        var characters = new List<Character>();
        run.World.FindAll(characters);
        return [.. characters.Where(c => c.realBody is null || !c.realBody.Object.ActiveInHierarchy).Select(c => c.Object.Name)];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_character_wears_its_skin_after_each_of_the_first_frames_of_an_arena(int arena)
    {
        using var run = new ArenaRun(seed: 11);
        run.Load(arena);
        for (int frame = 1; frame <= 3; frame++)
        {
            run.Host.Run(1);
            Assert.Empty(Undressed(run));
        }
        // The bots came on the first frame and are drawn dressed from it.
        Assert.True(Character.Characters.Count(c => c is NPC) >= 2);
    }

    [Fact]
    public void The_arena_a_replay_loads_is_dressed_in_the_frame_that_loads_it()
    {
        using var run = new ArenaRun(seed: 2);
        run.Load(1);
        run.PastGetReady();
        var player = run.World.FindFirst<Player>()!;
        player.replay();

        run.Host.Run(1);

        Assert.NotSame(player, run.World.FindFirst<Player>());
        Assert.Empty(Undressed(run));
        Assert.Contains(Character.Characters, c => c is Player);
    }
}
