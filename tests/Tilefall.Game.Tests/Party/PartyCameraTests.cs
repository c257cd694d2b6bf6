using System.Numerics;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Party;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Party;

/// <summary>One camera for a party: over the middle of the living humans, wide enough for all of them while they stay readable, wide or upright.</summary>
public sealed class PartyCameraTests
{
    private static ArenaRun Party(int width, int height, int arena)
    {
        var run = new ArenaRun(seed: 2);
        run.World.ScreenWidth = width;
        run.World.ScreenHeight = height;
        PartyLineup.Set(run.World, [Seat.Arrows, Seat.LeftHand, Seat.Gamepad(0)]);
        run.Load(Shipped.Arenas[arena - 1]);
        run.PastGetReady();
        run.Host.Run(2);
        return run;
    }

    private static bool OnScreen(ArenaRun run, Vector3 point)
    {
        var s = run.World.Graphics.MainCamera!.WorldToScreen(point);
        return s.Z > 0f && s.X >= 0f && s.X <= run.World.ScreenWidth && s.Y >= 0f && s.Y <= run.World.ScreenHeight;
    }

    /// <summary>P1 and P2 held <paramref name="apart"/> from the floor's middle either way (P1 near and left, P2 far and right) while the view eases to them; P3 out.</summary>
    private static List<Player> Spread(ArenaRun run, Vector3 apart)
    {
        var humans = Character.CharactersIn(run.World).OfType<Player>().OrderBy(p => p.seat).ToList();
        var tiles = new List<BrickFall>();
        run.World.FindAll(tiles);
        var middle = tiles.Aggregate(Vector3.Zero, (sum, t) => sum + t.Transform.Position) / tiles.Count;
        Vector3 Standing(Vector3 wanted) => tiles.MinBy(t => Vector3.Distance(t.Transform.Position, wanted))!.Transform.Position + new Vector3(0f, 0.6f, 0f);
        var (a, b) = (Standing(middle - apart), Standing(middle + apart));
        humans[2].Transform.Position = new Vector3(0f, -5f, 0f);
        // Held there (they would run on, and off the edge).
        run.Host.BeforeFrame = _ =>
        {
            humans[0].Transform.Position = a;
            humans[1].Transform.Position = b;
        };
        run.Seconds(3f);
        run.Host.BeforeFrame = null;
        Assert.False(humans[2].alive);
        return humans;
    }

    [Theory]
    [InlineData(1280, 720, 1)]
    [InlineData(720, 1280, 1)]
    [InlineData(1280, 720, 2)]
    [InlineData(720, 1280, 3)]
    public void Two_humans_apart_stay_in_view_with_their_names_round_their_middle_and_the_one_out_is_left_behind(int width, int height, int arena)
    {
        using var run = Party(width, height, arena);
        // An upright window is narrow: there the two stand closer side by side (farther apart, the next test's limit holds).
        var humans = Spread(run, width > height ? new Vector3(2.5f, 0f, 2.5f) : new Vector3(1f, 0f, 3f));
        var camera = run.World.Graphics.MainCamera!;
        var framing = camera.Object.Get<CameraController>()!;
        var middle = (humans[0].Transform.Position + humans[1].Transform.Position) / 2f;

        Assert.InRange(Vector3.Distance(camera.Transform.Position - framing.diff, middle), 0f, 0.05f);
        foreach (var human in humans.Take(2))
        {
            var at = human.Transform.Position;
            Assert.True(OnScreen(run, at - new Vector3(0f, 0.6f, 0f)), $"{human.showName}'s feet are off the screen: {camera.WorldToScreen(at - new Vector3(0f, 0.6f, 0f))} view {camera.minHorizontalFieldOfView} readable {PartyFraming.Readable(framing)} v {camera.VerticalFieldOfView}");
            Assert.True(OnScreen(run, at + new Vector3(0f, PartyMatch.TagHeight, 0f)), $"{human.showName}'s name is off the screen");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Humans_at_the_floors_far_corners_widen_the_view_only_as_far_as_the_characters_stay_readable(int width, int height)
    {
        using var run = Party(width, height, 1);
        var camera = run.World.Graphics.MainCamera!;
        var framing = camera.Object.Get<CameraController>()!;
        float before = camera.minHorizontalFieldOfView;
        var humans = Spread(run, new Vector3(6f, 0f, 6f));

        Assert.True(camera.minHorizontalFieldOfView > before + 1f, "the view widened for the two far apart");
        // At the limit: the farther of the two still 40 UI pixels tall.
        float limit = MathF.Min(PartyFraming.WidestAcross, humans.Take(2).Min(h => framing.WidestKeepingCharacters(h.Transform.Position)));
        Assert.InRange(camera.minHorizontalFieldOfView, limit - 1f, limit + 0.5f);
    }
}
