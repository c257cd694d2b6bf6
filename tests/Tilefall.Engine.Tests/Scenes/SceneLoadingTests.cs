/*
 * Loads scene files into a World and checks the objects that result, from transforms and field
 * values to references, templates and scene changes. Library opens a fixture's folder and adds the
 * assets, and Load makes that library the world's scene source and loads scene 0 at once. Four of
 * the tests share the Arena text, so a change to it can break tests that look unrelated. Scene
 * changes asked for with Scenes.Load take effect when a HeadlessHost runs the world.
 */
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Hosting;
using Tilefall.Engine.Scenes;

namespace Tilefall.Engine.Tests.Scenes;

/// <summary>What a good scene file becomes: objects, transforms, field values, references and templates.</summary>
public sealed class SceneLoadingTests
{
    /// <summary>
    /// The player refers to crown and crownWalker, which come later, and crownWalker refers back to
    /// playerWalker, so references can be filled in only after the objects exist. The template
    /// refers both to its own child, botHat, and to crown outside it, which is what the copy test
    /// relies on.
    /// </summary>
    private const string Arena = """
        # Every kind of value, and references in every direction.
        objects:
          - name: Player
            id: player
            tag: Player
            layer: 8
            position: [1, 2, 3]
            rotation: [0, 90, 0]
            scale: 2
            components:
              - type: Walker
                id: playerWalker
                fields:
                  speed: 4.5
                  exact: 0.1
                  count: -7
                  big: 9000000000
                  small: 255
                  maybe: ~
                  title: Hero
                  loud: true
                  mood: Angry
                  sides: [Left, Right]
                  flat: [1, 2]
                  offset: [0.5, 0, -1]
                  quad: [1, 2, 3, 4]
                  turn: [0, 0, 90]
                  tint: [1, 0.5, 0]
                  vectorTint: "#ff000080"
                  numbers: [3, 1, 2]
                  weights:
                    - 0.25
                    - 0.75
                  look:
                    picture: {asset: origin}
                    owner: {ref: player}
                    walker: {ref: crown, component: Walker}
                  looks:
                    - label: first
                    - {label: second, owner: {ref: crown}}
                  target: {ref: crown}
                  anchor: {ref: crown}
                  partner: {ref: crownWalker}
                  marker: {ref: crown}
                  template: {ref: bot}
                  picture: {asset: origin}
                  targets: [{ref: player}, {ref: crown}]
              - type: Tilefall.Engine.Tests.Scenes.Marker
                enabled: false
                fields: {label: mark}
            children:
              - name: Crown
                id: crown
                active: false
                position: [0, 1, 0]
                components:
                  - type: Marker
                  - type: Walker
                    id: crownWalker
                    fields: {partner: {ref: playerWalker}}
          - name: Floor
        templates:
          - name: Bot
            id: bot
            components:
              - type: Walker
                fields:
                  target: {ref: botHat}
                  partner: {ref: botHat, component: Walker}
                  marker: {ref: crown}
            children:
              - name: Hat
                id: botHat
                components:
                  - type: Walker
        """;

    /// <summary>
    /// Shared by the tests and the asset table, so that Assert.Same can prove a field holds this
    /// very instance and not an equal one.
    /// </summary>
    private static readonly Picture Origin = new("origin");

    [Fact]
    public void A_good_file_builds_objects_children_and_transforms()
    {
        using var content = SceneFixture.With(Arena);
        var world = Load(content);

        // The template Bot is not among the roots, although it stands in the same file.
        var roots = world.Objects.Where(o => o.Transform.Parent is null).Select(o => o.Name).ToArray();
        Assert.Equal(["Player", "Floor"], roots);
        var player = world.Find("Player")!;
        Assert.Equal("Player", player.Tag);
        Assert.Equal(8, player.Layer);
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), player.Transform.LocalScale);
        // Compared within a tolerance because a rotation by 90 degrees is not exact in floats.
        Assert.True(Vector3.Distance(Vector3.UnitX, player.Transform.Forward) < 1e-5f, "a turn of 90 about y points forward along +x");

        var crown = player.Transform.GetChild(0).Object;
        Assert.Equal("Crown", crown.Name);
        Assert.False(crown.ActiveSelf);
        // Find passes over inactive objects, so the crown has to be reached through its parent.
        Assert.Null(world.Find("Crown"));
        // The crown's local height of 1 is doubled by the player's scale and added to the player's
        // 2, giving a y of 4. The turn about y does not move a point on that axis.
        Assert.Equal(new Vector3(1, 2 + 2, 3), crown.Transform.Position);

        var walker = player.Get<Walker>()!;
        Assert.Equal(1, walker.Created);
        // The file names this Marker by its full type name and the crown's by the short one; both
        // forms resolve. A disabled component is still returned by Get.
        Assert.False(player.Get<Marker>()!.Enabled);
        Assert.Equal("mark", player.Get<Marker>()!.label);
    }

    [Fact]
    public void Field_values_of_every_kind_are_set()
    {
        using var content = SceneFixture.With(Arena);
        var w = Load(content).Find("Player")!.Get<Walker>()!;

        Assert.Equal(4.5f, w.speed);
        Assert.Equal(0.1, w.exact);
        Assert.Equal(-7, w.count);
        Assert.Equal(9_000_000_000L, w.big);
        Assert.Equal(255, w.small);
        Assert.Null(w.maybe);
        Assert.Equal("Hero", w.title);
        Assert.True(w.loud);
        Assert.Equal(Mood.Angry, w.mood);
        // A list of names for a flags enum is combined into one value.
        Assert.Equal(Sides.Left | Sides.Right, w.sides);
        Assert.Equal(new Vector2(1, 2), w.flat);
        Assert.Equal(new Vector3(0.5f, 0, -1), w.offset);
        Assert.Equal(new Vector4(1, 2, 3, 4), w.quad);
        // The dot product of two unit quaternions is close to 1 when they describe the same
        // rotation, which allows for rounding.
        Assert.True(Quaternion.Dot(Angles.FromEuler(0, 0, 90), w.turn) > 0.9999f);
        // Three numbers leave the alpha at 1.
        Assert.Equal(new Tint(1, 0.5f, 0, 1), w.tint);
        // Hex pairs are divided by 255: ff gives 1, and the alpha 80 is 128, so 128 / 255.
        Assert.Equal(new Vector4(1, 0, 0, 128 / 255f), w.vectorTint);
        Assert.Equal([3, 1, 2], w.numbers);
        Assert.Equal([0.25f, 0.75f], w.weights);
        Assert.Same(Origin, w.picture);
        Assert.Equal(["first", "second"], w.looks.Select(l => l.label));
    }

    [Fact]
    public void References_point_at_the_objects_of_the_same_build()
    {
        using var content = SceneFixture.With(Arena);
        var world = Load(content);
        var player = world.Find("Player")!;
        var crown = player.Transform.GetChild(0).Object;
        var w = player.Get<Walker>()!;
        var crownWalker = crown.Get<Walker>()!;

        // The same {ref: crown} fills fields of different types: target gets the object, anchor
        // its transform, and marker the Marker component found on it.
        Assert.Same(crown, w.target);
        Assert.Same(crown.Transform, w.anchor);
        // Here the reference names the component's own id, while look.walker reaches the same
        // walker by object id and component type.
        Assert.Same(crownWalker, w.partner);
        Assert.Same(w, crownWalker.partner);
        Assert.Same(crown.Get<Marker>(), w.marker);
        Assert.Equal([player, crown], w.targets);
        Assert.Same(Origin, w.look.picture);
        Assert.Same(player, w.look.owner);
        Assert.Same(crownWalker, w.look.walker);
        // The file gives no label for look, so the default set by its class stays.
        Assert.Equal("plain", w.look.label);
        Assert.Same(crown, w.looks[1].owner);
    }

    [Fact]
    public void A_template_stays_out_until_copied_and_its_copy_points_at_itself()
    {
        using var content = SceneFixture.With(Arena);
        var world = Load(content);
        var template = world.Find("Player")!.Get<Walker>()!.template!;
        var crown = world.Find("Player")!.Transform.GetChild(0).Object;

        Assert.True(template.IsTemplate);
        // A template is reachable through a reference but is not in the world's object list, and
        // Find does not see it.
        Assert.DoesNotContain(template, world.Objects);
        Assert.Null(world.Find("Bot"));
        var inTemplate = template.Get<Walker>()!;
        Assert.Same(template.Transform.GetChild(0).Object, inTemplate.target);

        var copy = world.Copy(template);
        Assert.Same(copy, world.Find("Bot"));
        var hat = copy.Transform.GetChild(0).Object;
        var walker = copy.Get<Walker>()!;
        // References inside the template are redirected to the copy's own parts, so the hat is the
        // copy's child. One that points outside, like the marker on the crown, is kept as it is.
        Assert.Same(hat, walker.target);
        Assert.Same(hat.Get<Walker>(), walker.partner);
        Assert.Same(crown.Get<Marker>(), walker.marker);
        Assert.Equal(1, walker.Created);
        // Creation ran for the copy's walker and not for the template's.
        Assert.Equal(0, inTemplate.Created);
    }

    [Fact]
    public void Every_build_makes_its_own_lists_and_records()
    {
        using var content = SceneFixture.With(Arena);
        var library = Library(content);
        using var world = new World(log: Quiet());
        var first = library.Build(world, 0)[0].Get<Walker>()!;
        // The first build's values are changed before the second build. If both shared a list or
        // record with the parsed scene, the second would show the 99, the changed label or the
        // empty list.
        first.numbers.Add(99);
        first.look.label = "changed";
        first.looks.Clear();

        var second = library.Build(world, 0)[0].Get<Walker>()!;

        Assert.Equal([3, 1, 2], second.numbers);
        Assert.Equal("plain", second.look.label);
        Assert.Equal(2, second.looks.Count);
        Assert.NotSame(first.look, second.look);
        // The second player points to the crown of its own build, though both builds live in one
        // world.
        Assert.NotSame(first.target, second.target);
    }

    [Fact]
    public void A_load_keeps_objects_kept_across_loads_and_ends_the_rest()
    {
        using var content = new SceneFixture()
            .BuildList("first", "second")
            .Scene("first", "objects:\n  - name: Keeper\n    components: [{type: Walker}]\n  - name: Old\n    components: [{type: Walker}]\n")
            .Scene("second", "objects:\n  - name: New\n    components: [{type: Walker}]\n");
        var world = Load(content);
        var host = new HeadlessHost(world);
        var keeper = world.Find("Keeper")!;
        var old = world.Find("Old")!;
        world.KeepAcrossLoads(keeper);
        host.Run(1);

        world.Scenes.Load("second");
        // Load only records the request: the old scene stays whole until the host runs.
        Assert.Same(old, world.Find("Old"));
        host.Run(1);

        Assert.Equal("second", world.Scenes.CurrentName);
        Assert.True(old.IsDestroyed);
        // The variable still refers to the destroyed object, so Live.Exists is the test for
        // whether it is alive, not a null check.
        Assert.False(Live.Exists(old));
        Assert.Same(keeper, world.Find("Keeper"));
        Assert.Equal(1, world.Find("New")!.Get<Walker>()!.Created);
        // The kept object stands before those of the new scene.
        Assert.Equal(["Keeper", "New"], world.Objects.Select(o => o.Name));
    }

    [Fact]
    public void A_bad_file_is_refused_whole_and_the_running_scene_goes_on()
    {
        using var content = new SceneFixture()
            .BuildList("good", "bad")
            .Scene("good", "objects:\n  - name: Stays\n")
            .Scene("bad", "objects:\n  - name: Half\n  - name: Broken\n    layer: many\n");
        var world = Load(content);
        // Capture starts before the load so that the error is among its lines; the refused load is
        // logged and does not throw.
        var lines = world.Log.Capture();

        world.Scenes.Load("bad");
        new HeadlessHost(world).Run(1);

        Assert.Equal("good", world.Scenes.CurrentName);
        Assert.NotNull(world.Find("Stays"));
        // Half is valid and comes before the broken object, so its absence shows that nothing is
        // built until the whole file has passed.
        Assert.Null(world.Find("Half"));
        Assert.Contains(lines, l => l.Contains("content/scenes/bad.yaml:4: Broken.layer: 'many' is not a number", StringComparison.Ordinal));
    }

    [Fact]
    public void An_edited_file_is_read_again()
    {
        using var content = SceneFixture.With("objects:\n  - name: Before\n");
        var library = Library(content);
        Assert.Empty(library.Check(0));

        content.Scene("main", "objects:\n  - name: After\n    layer: -1\n");
        // Two quick writes can get the same time on a coarse file clock. Setting it far in the
        // past makes the change certain to show, and also shows that a time older than the first
        // is noticed.
        File.SetLastWriteTimeUtc(Path.Combine(content.Content, "scenes", "main.yaml"), new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        Assert.Equal("content/scenes/main.yaml:3: After.layer: a layer is 0 to 31, not -1", Assert.Single(library.Check(0)).ToString());
    }

    private static SceneLibrary Library(SceneFixture content)
    {
        var library = SceneLibrary.Open(content.Content);
        // Arena names the asset origin, so the table is added before the library is used to check
        // or build.
        library.AddAssets(new AssetTable().Add(Origin).Add(new Picture("other")));
        return library;
    }

    private static World Load(SceneFixture content)
    {
        var world = new World(log: Quiet());
        world.Scenes.Source = Library(content);
        // LoadNow builds during the call, without a host, and returns a bool, so a scene that
        // fails to load stops the test here.
        Assert.True(world.Scenes.LoadNow(0));
        return world;
    }

    /// <summary>
    /// Keeps expected errors off the test output; Capture still receives them.
    /// </summary>
    private static Log Quiet() => new() { ToConsole = false };
}
