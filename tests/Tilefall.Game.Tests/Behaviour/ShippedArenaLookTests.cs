using Tilefall.Engine.Rendering;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>The shipped arenas state every piece of their look in their scene files, which the window only draws.</summary>
public sealed class ShippedArenaLookTests
{
    /// <summary>The build indices of the shipped arenas, every one the build list names.</summary>
    public static TheoryData<int> EveryArena => [.. Shipped.Arenas];

    [Theory]
    [MemberData(nameof(EveryArena))]
    public void Every_arena_gives_its_floor_a_checker_that_takes_shadows_its_characters_eyes_shadows_and_crowns_and_a_sound_for_a_fall(int arena)
    {
        using var run = new ArenaRun();
        run.Load(arena);
        run.Seconds(1f);
        Assert.Empty(run.Problems);

        var faces = new List<Renderer>();
        foreach (var tile in Found<BrickFall>(run))
            tile.Object.GetInDescendants(faces);
        // The walls and pillars standing on tiles are no faces of the floor.
        faces.RemoveAll(r => r.Object.Get<obstacle>() is not null);
        // Assert.All passes on an empty list, so this has to come first.
        Assert.NotEmpty(faces);
        Assert.All(faces, face => Assert.True(face.receiveShadows && face.Draws, face.Object.Name));
        // Two distinct materials over the whole floor make the checker.
        Assert.Equal(2, faces.Select(f => f.material).Distinct().Count());

        Assert.True(Character.Characters.Count > 10);
        foreach (var character in Character.Characters)
        {
            var drawn = new List<Renderer>();
            character.realBody!.Object.GetInDescendants(drawn);
            // The body is the one capsule that casts a shadow; the eyes are spheres that cast
            // none.
            Assert.Single(drawn, r => r.castShadows && r.mesh == MeshKind.Capsule);
            Assert.True(drawn.Count(r => !r.castShadows && r.mesh == MeshKind.Sphere) >= 2, $"{character.showName} has no eyes");
            var crown = new List<Renderer>();
            // Inactive objects are included, so a crown counts even while it is hidden.
            character.Crown().GetInDescendants(crown, includeInactive: true);
            Assert.Equal(5, crown.Count(r => r.mesh == MeshKind.Cone));
        }

        var sounds = Assert.Single(Found<MatchSounds>(run));
        Assert.NotNull(sounds.fall!.clip);
    }

    /// <summary>
    /// Collects the matches from the run's world into a new list.
    /// </summary>
    private static List<T> Found<T>(ArenaRun run) where T : class
    {
        var found = new List<T>();
        run.World.FindAll(found);
        return found;
    }
}
