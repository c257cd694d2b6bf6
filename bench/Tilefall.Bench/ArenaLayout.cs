/*
 * Turns the arena's YAML scene into plain lists of bodies that a physics benchmark can build from.
 * Read is the entry: it finds objects by name or by component, passes each to Plan for scaling and
 * defaults, and grows the floor when more characters are wanted than the scene provides. The small
 * helpers at the end separate optional data, which falls back to a default, from required data,
 * whose absence throws. Characters keep a fixed order: the player, the bots at spawn markers, then
 * the extra bots.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Tilefall.Bench;

/// <summary>A body as the arena has it: where, what shape, which layer and how it moves.</summary>
internal sealed record BodyPlan(Vector3 Position, Vector3 BoxSize, Vector3 Centre, float CapsuleRadius, float CapsuleHeight, int Layer,
    bool Dynamic, bool Kinematic, float Mass, float Drag, bool UseGravity, bool FreezeRotation)
{
    /// <summary>
    /// Plan leaves the radius at zero for a body without a capsule collider, so zero means a box.
    /// </summary>
    public bool IsCapsule => CapsuleRadius > 0f;
}

/// <summary>
/// The first arena's bodies read straight from its scene file, with nothing of the engine: the tiles its ground lays
/// (the tile template under every slot), the pillars, the player and one bot per spawn marker up to the bot count, and
/// the drive settings the characters move by. For more characters the floor grows by the same tiles at the same
/// spacing (the arena's density of characters per tile) and the extra bots stand on a grid over it.
/// </summary>
internal sealed class ArenaLayout
{
    public required List<BodyPlan> Tiles { get; init; }

    public required List<BodyPlan> Statics { get; init; }

    public required List<BodyPlan> Characters { get; init; }

    /// <summary>Where the extra tiles and bots of a grown arena stand (the game world copies its templates there).</summary>
    public required List<Vector3> ExtraTiles { get; init; }

    public required List<Vector3> ExtraBots { get; init; }

    public required float WalkSpeed { get; init; }

    public required float MaxSpeed { get; init; }

    public required float Force { get; init; }

    /// <summary>Pairs of layers that do not collide (from the layers file).</summary>
    public required List<(int A, int B)> Ignored { get; init; }

    /// <summary>
    /// The characters argument is the total wanted, player included. A number at or below what the
    /// scene holds removes nobody; it only leaves the extra lists empty.
    /// </summary>
    public static ArenaLayout Read(string content, int characters)
    {
        var root = Load(Path.Combine(content, "scenes", "arena1.yaml"));
        var objects = Seq(root, "objects");
        var templates = Seq(root, "templates");
        var settings = Fields(Component(Named(objects, "global"), "global")!);
        var tileTemplate = Named(templates, "tile");
        var botTemplate = Named(templates, "bot");
        float tileY = PositionOf(tileTemplate).Y;

        var tiles = new List<BodyPlan>();
        var slots = Seq(Named(objects, "ground"), "children");
        // A slot supplies only x and z; the height comes from the tile template.
        foreach (YamlMappingNode slot in slots)
            tiles.Add(Plan(tileTemplate, PositionOf(slot) with { Y = tileY }));
        // Taken from the first two slots, which therefore have to be direct neighbours in the
        // file.
        float spacing = Vector3.Distance(PositionOf((YamlMappingNode)slots[0]), PositionOf((YamlMappingNode)slots[1]));

        // A box collider without a Body component marks scenery that does not move.
        var statics = objects.Cast<YamlMappingNode>().Where(o => Component(o, "BoxCollider") is not null && Component(o, "Body") is null)
            .Select(o => Plan(o, PositionOf(o))).ToList();

        var player = Named(objects, "player");
        var bodies = new List<BodyPlan> { Plan(player, PositionOf(player)) };
        int spawnNum = (int)Number(settings, "spawnNum");
        // Markers are used in file order; if there are fewer than spawnNum, there are simply fewer
        // bots.
        foreach (var marker in objects.Cast<YamlMappingNode>().Where(o => Component(o, "SpawnPoint") is not null).Take(spawnNum))
            bodies.Add(Plan(botTemplate, PositionOf(marker)));

        // A grown arena: the same tiles at the same spacing on an odd square side, so the original floor stays centred.
        int side = (int)MathF.Sqrt(slots.Children.Count);
        var extraTiles = new List<Vector3>();
        var extraBots = new List<Vector3>();
        if (characters > bodies.Count)
        {
            // Keeps the number of tiles per character. With 25 tiles, 10 characters and 40 wanted,
            // the floor needs 100 tiles, a side of 10.
            int grown = (int)MathF.Ceiling(MathF.Sqrt((float)slots.Children.Count * characters / bodies.Count));
            // The new side needs the same parity as the old one, or its grid would fall half a
            // tile off the original tiles. Here 10 becomes 11 to match 5.
            grown += grown % 2 == side % 2 ? 0 : 1;
            float half = (grown - 1) * 0.5f;
            for (int i = 0; i < grown; i++)
            {
                for (int j = 0; j < grown; j++)
                {
                    var at = new Vector3((i - half) * spacing, tileY, (j - half) * spacing);
                    // Keeps only positions outside the original floor, which is taken to be
                    // centred on the origin; the 0.01 absorbs rounding. Growing from 5 to 11 adds
                    // 121 - 25 = 96 tiles.
                    if (MathF.Abs(at.X) > (side - 1) * 0.5f * spacing + 0.01f || MathF.Abs(at.Z) > (side - 1) * 0.5f * spacing + 0.01f)
                        extraTiles.Add(at);
                }
            }
            foreach (var at in extraTiles)
                tiles.Add(Plan(tileTemplate, at));
            // The extra bots on a grid over the whole floor, one tile in from its rim.
            int extra = characters - bodies.Count;
            // The smallest square grid with a cell for each extra bot: 30 bots need 6 across,
            // leaving the last row empty.
            int across = (int)MathF.Ceiling(MathF.Sqrt(extra));
            float width = (grown - 2) * spacing;
            for (int k = 0; k < extra; k++)
            {
                // Places each bot at the centre of its cell, filling row by row; k / across is an
                // integer division. With a grown side of 11 and spacing 2 the width is 18, so bot
                // 0 stands at x = z = (0.5 / 6 - 0.5) × 18 = -7.5.
                var at = new Vector3((k % across + 0.5f) / across - 0.5f, 0f, (k / across + 0.5f) / across - 0.5f) * width;
                // Extra bots stand at the player's height, since the grid only covers x and z.
                at.Y = PositionOf(player).Y;
                extraBots.Add(at);
                bodies.Add(Plan(botTemplate, at));
            }
        }

        return new ArenaLayout
        {
            Tiles = tiles,
            Statics = statics,
            Characters = bodies,
            ExtraTiles = extraTiles,
            ExtraBots = extraBots,
            WalkSpeed = Number(settings, "walkSpeed"),
            MaxSpeed = Number(settings, "maxSpeed"),
            Force = Number(settings, "force"),
            Ignored = IgnoredLayers(Path.Combine(content, "physics-layers.yaml")),
        };
    }

    /// <summary>
    /// Position is passed in because a template is placed at a slot or marker, not at its own
    /// position.
    /// </summary>
    private static BodyPlan Plan(YamlMappingNode obj, Vector3 position)
    {
        int layer = obj.Children.TryGetValue("layer", out var l) ? int.Parse(((YamlScalarNode)l).Value!, CultureInfo.InvariantCulture) : 0;
        var scale = Vector(obj, "scale", Vector3.One);
        var body = Component(obj, "Body") is { } b ? Fields(b) : null;
        var box = Component(obj, "BoxCollider") is { } bx ? Fields(bx) : null;
        var capsule = Component(obj, "CapsuleCollider") is { } c ? Fields(c) : null;
        // The object needs at least one collider, as the centre is read from it; a box takes
        // precedence.
        var shape = box ?? capsule!;
        // Sizes are multiplied by the object's scale here, so users of the plan need not know it:
        // radius by x, height by y. Without a Body the result is neither dynamic nor kinematic,
        // which means static.
        return new BodyPlan(
            position,
            box is null ? Vector3.Zero : Vector(box, "size", Vector3.One) * scale,
            Vector(shape, "centre", Vector3.Zero) * scale,
            capsule is null ? 0f : Number(capsule, "radius", 0.5f) * scale.X,
            capsule is null ? 0f : Number(capsule, "height", 2f) * scale.Y,
            layer,
            Dynamic: body is not null && !Flag(body, "isKinematic", false),
            Kinematic: body is not null && Flag(body, "isKinematic", false),
            Mass: body is null ? 1f : Number(body, "mass", 1f),
            Drag: body is null ? 0f : Number(body, "drag", 0f),
            UseGravity: body is null || Flag(body, "useGravity", true),
            FreezeRotation: body is not null && Flag(body, "freezeRotation", false));
    }

    private static List<(int, int)> IgnoredLayers(string path)
    {
        var root = Load(path);
        var names = root.Children.TryGetValue("names", out var n) ? (YamlMappingNode)n : new YamlMappingNode();
        // An entry may be a layer number or a name. The names table maps number to name, so a name
        // is searched by value and its key parsed; an unknown name throws.
        int Layer(YamlNode node)
        {
            string text = ((YamlScalarNode)node).Value!;
            if (int.TryParse(text, CultureInfo.InvariantCulture, out int number))
                return number;
            return int.Parse(names.Children.First(kv => ((YamlScalarNode)kv.Value).Value == text).Key.ToString(), CultureInfo.InvariantCulture);
        }
        return Seq(root, "ignore").Cast<YamlSequenceNode>().Select(p => (Layer(p[0]), Layer(p[1]))).ToList();
    }

    private static YamlMappingNode Load(string path)
    {
        var stream = new YamlStream();
        using var reader = new StreamReader(path);
        stream.Load(reader);
        return (YamlMappingNode)stream.Documents[0].RootNode;
    }

    /// <summary>
    /// A missing key, or one that holds something else, yields an empty sequence, so callers can
    /// loop without checking.
    /// </summary>
    private static YamlSequenceNode Seq(YamlMappingNode node, string key) =>
        node.Children.TryGetValue(key, out var v) && v is YamlSequenceNode s ? s : new YamlSequenceNode();

    /// <summary>
    /// Throws when nothing has the name, so it is used for objects the arena cannot do without.
    /// </summary>
    private static YamlMappingNode Named(YamlSequenceNode list, string name) =>
        list.Cast<YamlMappingNode>().First(o => ((YamlScalarNode)o["name"]).Value == name);

    /// <summary>
    /// Returns null when the object lacks the component, which callers use as a test for its kind.
    /// </summary>
    private static YamlMappingNode? Component(YamlMappingNode obj, string type) =>
        Seq(obj, "components").Cast<YamlMappingNode>().FirstOrDefault(c => ((YamlScalarNode)c["type"]).Value == type);

    private static YamlMappingNode Fields(YamlMappingNode component) =>
        component.Children.TryGetValue("fields", out var f) ? (YamlMappingNode)f : new YamlMappingNode();

    private static Vector3 PositionOf(YamlMappingNode obj) => Vector(obj, "position", Vector3.Zero);

    private static Vector3 Vector(YamlMappingNode node, string key, Vector3 fallback)
    {
        if (!node.Children.TryGetValue(key, out var v))
            return fallback;
        var s = (YamlSequenceNode)v;
        float F(int i) => float.Parse(((YamlScalarNode)s[i]).Value!, CultureInfo.InvariantCulture);
        return new Vector3(F(0), F(1), F(2));
    }

    /// <summary>
    /// Without a fallback a missing key gives NaN, not an exception, and NaN carries through later
    /// arithmetic.
    /// </summary>
    private static float Number(YamlMappingNode node, string key, float fallback = float.NaN) =>
        node.Children.TryGetValue(key, out var v) ? float.Parse(((YamlScalarNode)v).Value!, CultureInfo.InvariantCulture) : fallback;

    private static bool Flag(YamlMappingNode node, string key, bool fallback) =>
        node.Children.TryGetValue(key, out var v) ? bool.Parse(((YamlScalarNode)v).Value!) : fallback;
}
