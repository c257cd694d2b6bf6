/*
 * Loads shipped arenas and compares their obstacles with the tiles that carry them, first at rest
 * and then while a tile falls. Both tests rely on the parent of an obstacle being the slot with
 * the BrickFall, since that is what takes the obstacle down with the tile. Obstacles come from the
 * static obstacle.obstacles, filtered by World so that those of another run are not counted.
 */
using System.Numerics;
using Tilefall.Engine.Bodies;
using Tilefall.Game.Arena;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>The walls and pillars of the shipped arenas stand on their tiles and go when those go: nothing hangs in the air.</summary>
public sealed class ShippedArenaObstacleTests
{
    /// <summary>The build indices of the shipped arenas, every one the build list names.</summary>
    public static TheoryData<int> EveryArena => [.. Shipped.Arenas];

    private const int SightLayerMask = 1 << 9;

    /// <summary>
    /// The counts are fixed per arena, so adding or removing an obstacle in a scene means changing
    /// its row here.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    [InlineData(3, 8)]
    public void Every_obstacle_stands_upright_on_the_top_of_one_tile_within_its_edges(int arena, int count)
    {
        using var run = new ArenaRun();
        run.Load(arena);
        run.Host.Run(1);

        var obstacles = obstacle.obstacles.Where(o => o.World == run.World).ToList();
        Assert.Equal(count, obstacles.Count);
        foreach (var o in obstacles)
        {
            var slot = o.Transform.Parent!;
            Assert.NotNull(slot.Object.Get<BrickFall>());
            // The obstacle is a child of the same slot, so it is ruled out by its component;
            // Single fails if the slot has a second box.
            var tile = slot.Children.Single(c => c.Object.Get<BoxCollider>() is not null && c.Object.Get<obstacle>() is null);
            var box = tile.Object.Get<BoxCollider>()!;
            float top = tile.Position.Y + box.centre.Y + (box.size.Y / 2f);
            var at = o.Transform.Position;
            var half = o.Transform.LocalScale / 2f;
            // The dot product is the cosine of half the turn, so this allows about 1.6 degrees.
            Assert.True(Quaternion.Dot(o.Transform.Rotation, Quaternion.Identity) > 0.9999f, $"{o.Name} is turned");
            Assert.Equal(top, at.Y - half.Y, 2);
            // Offset plus half width must stay within half the tile: on a tile 2 wide, an obstacle
            // 0.6 wide may stand up to 0.71 off centre.
            Assert.InRange(MathF.Abs(at.X - tile.Position.X) + half.X, 0f, (box.size.X / 2f) + 0.01f);
            Assert.InRange(MathF.Abs(at.Z - tile.Position.Z) + half.Z, 0f, (box.size.Z / 2f) + 0.01f);
        }
    }

    [Theory]
    [MemberData(nameof(EveryArena))]
    public void An_obstacle_shakes_and_falls_with_its_tile_and_stops_blocking_where_it_stood(int arena)
    {
        using var run = new ArenaRun();
        run.Load(arena);
        run.PastGetReady();
        var pillar = obstacle.obstacles.First(o => o.World == run.World);
        var tile = pillar.Transform.Parent!.Object.Get<BrickFall>()!;
        var stood = pillar.Transform.Position;
        var above = stood + new Vector3(0f, 5f, 0f);
        // Checked before the fall as well, because the miss expected at the end would prove
        // nothing if the ray had never hit.
        Assert.True(run.World.CastRay(above, -Vector3.UnitY, 10f, SightLayerMask, out _), "the obstacle does not block sight where it stands");

        tile.fallingTime = 0f;
        run.Seconds(2.5f);

        // The ray ends 5 below where the obstacle stood, so an obstacle lower than that is mostly
        // out of its reach.
        Assert.True(pillar.Transform.Position.Y < stood.Y - 5f, $"the obstacle is still at {pillar.Transform.Position} after its tile fell");
        // It went down with its tile, tipped a little by the shaking at most.
        Assert.InRange(pillar.Transform.Position.Y - (tile.Transform.Position.Y + stood.Y), -0.5f, 0.5f);
        Assert.False(run.World.CastRay(above, -Vector3.UnitY, 10f, SightLayerMask, out _), "something still blocks sight where the obstacle stood");
    }
}
