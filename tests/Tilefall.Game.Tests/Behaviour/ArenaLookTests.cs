/*
 * Builds tiles, floor squares and eyes on a bare stage, steps it by a fixed frame and reads back
 * what the renderers and transforms then hold. Objects are set up first, then the stage is opened,
 * then frames are run. xUnit makes a new instance of the class for each test case, so no case sees
 * another's stage.
 */
using System.Numerics;
using Tilefall.Engine.Rendering;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>How the arena states its look as drawing data: tile warnings and checkers, blinking eyes.</summary>
public sealed class ArenaLookTests : IDisposable
{
    // A frame length exact in binary keeps the countdowns free of rounding.
    private const float Frame = 0.125f;

    private readonly Stage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>A tile as the arenas lay them: its countdown on the slot, its renderer two levels down.</summary>
    private (BrickFall Tile, Renderer Face) Tile(Material material, float fallingTime)
    {
        // The countdown sits two levels above the renderer, so a tint on the face shows that the
        // tile reaches its deeper descendants and not just its own object.
        var slot = stage.Make<BrickFall>("slot");
        slot.fallingTime = fallingTime;
        var body = stage.Make("tile", slot.Object);
        var face = stage.Make<Renderer>("face", body);
        face.material = material;
        return (slot, face);
    }

    [Fact]
    public void A_shaking_tile_warms_its_renderers_toward_the_warning_colour_and_leaves_their_material_shared()
    {
        var shared = new Material("sand");
        var (tile, face) = Tile(shared, 0.5f);
        // This tile shares the material but has 100 seconds to go, far beyond the 2.5 seconds run,
        // so a warning written into the material rather than the renderer would show up here.
        var (_, resting) = Tile(shared, 100f);
        stage.Open();

        // frames run so far → how far the colour is mixed toward the warning (0: not at all)
        var expected = new (int Frames, float Mix)[] { (4, 0f), (5, 0.275f), (8, 0.5f), (12, 0.8f), (20, 0.8f) };
        // The table's counts are cumulative, so each pass runs only the difference: 4, 1, 3, 4,
        // then 8 frames. The 0.5 second countdown reaches zero at frame 4. The expected mixes then
        // fit 0.2 plus 0.6 per second past zero, held at 0.8: frame 5 is 0.125 seconds past,
        // giving 0.275.
        int ran = 0;
        foreach (var (frames, mix) in expected)
        {
            stage.Frames(frames - ran, Frame);
            ran = frames;
            Assert.Equal(mix, face.tint.A, 5);
            if (mix > 0f)
                Assert.Equal(BrickFall.WarningColour with { A = mix }, face.tint);
        }
        // After 20 frames the countdown stands near -2, past the shaking time, so the last row
        // also shows that the tint stays once shaking is over.
        Assert.True(tile.fallingTime < -tile.shakeTime);
        Assert.Equal(Color.Clear, resting.tint);
        Assert.Same(shared, face.material);
        Assert.False(face.HasOwnMaterial);
    }

    [Fact]
    public void A_shaking_and_falling_floor_allocates_nothing_a_frame()
    {
        var shared = new Material("stone");
        // Countdowns are staggered from 0 to 4.9 seconds so the tiles do not all reach the same
        // stage in the same frame.
        for (int i = 0; i < 50; i++)
            Tile(shared, i * 0.1f);
        stage.Open();

        SteadyAllocation.AssertZero(() => stage.Frames(1, Frame));
    }

    /// <summary>
    /// The cases fit this rule: divide x and z by the pitch, round, and take the alternate when the
    /// sum is odd. For -6 and -4.5 at pitch 1.5 that is -4 and -3, sum -7, so alternate; 0.96 and
    /// 1.04 both round to 1, sum 2, so not.
    /// </summary>
    [Theory]
    // where the tile lies, the grid's pitch → whether it takes the alternate material
    [InlineData(0f, 0f, 1.5f, false)]
    [InlineData(1.5f, 0f, 1.5f, true)]
    [InlineData(-1.5f, 1.5f, 1.5f, false)]
    [InlineData(3f, -1.5f, 1.5f, true)]
    [InlineData(-6f, -4.5f, 1.5f, true)]
    [InlineData(1f, 0f, 1f, true)]
    [InlineData(-2f, -3f, 1f, true)]
    [InlineData(4f, 6f, 1f, false)]
    [InlineData(0.96f, 1.04f, 1f, false)]
    public void Every_other_square_of_the_floor_takes_the_alternate_material(float x, float z, float pitch, bool alternate)
    {
        var own = new Material("cream");
        var other = new Material("mint");
        var face = stage.Make<Renderer>("face");
        face.material = own;
        face.Transform.Position = new Vector3(x, -0.2f, z);
        var checker = face.Object.Add<FloorChecker>();
        checker.alternate = other;
        checker.pitch = pitch;
        stage.Open();
        stage.Frames(1, Frame);

        Assert.Same(alternate ? other : own, face.material);
    }

    [Fact]
    public void Eyes_shut_for_a_moment_every_period_each_pair_on_its_own_beat()
    {
        var here = stage.Make<Blink>("eyes");
        var there = stage.Make<Blink>("eyes");
        here.Transform.LocalScale = there.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        // The two pairs are set up alike except for this offset.
        there.Transform.Position = new Vector3(0.4f, 0f, 0f);
        foreach (var eyes in new[] { here, there })
        {
            eyes.period = 1f;
            eyes.closedTime = 0.25f;
            eyes.closedScale = 0.1f;
        }
        stage.Open();

        var shutHere = new List<int>();
        var shutThere = new List<int>();
        for (int frame = 0; frame < 32; frame++)
        {
            stage.Frames(1, Frame);
            foreach (var (eyes, shut) in new[] { (here, shutHere), (there, shutThere) })
            {
                var scale = eyes.Transform.LocalScale;
                Assert.Equal(1f, scale.X);
                Assert.Equal(1f, scale.Z);
                // Shut eyes are the set height times closedScale, 2 × 0.1 = 0.2, with no
                // in-between height allowed.
                Assert.True(scale.Y == 2f || scale.Y == 0.2f, $"height {scale.Y}");
                if (scale.Y < 1f)
                    shut.Add(frame);
            }
        }

        // Two of every eight frames shut, four periods in all.
        Assert.Equal(8, shutHere.Count);
        Assert.Equal(8, shutThere.Count);
        // Both lists hold eight frames, so only the frame numbers can tell the two beats apart.
        Assert.NotEqual(shutHere, shutThere);
    }

    [Fact]
    public void Blinking_draws_no_random_number_so_eyes_leave_a_seeded_match_as_it_was()
    {
        stage.Make<Blink>("eyes");
        stage.Open();
        stage.Frames(30, Frame);

        using var plain = new Stage();
        plain.Open();
        plain.Frames(30, Frame);

        // Equal next draws mean both generators have advanced equally over the same 30 frames,
        // with and without eyes.
        Assert.Equal(plain.World.Random.Range(0f, 1f), stage.World.Random.Range(0f, 1f));
    }
}
