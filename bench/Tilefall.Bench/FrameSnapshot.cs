/*
 * Runs a headless game to a chosen frame and turns its state into a text file of tab-separated
 * records, each opening with its kind. Write drives it all: it steps the world, then walks the
 * active object tree with Visit, which emits meshes and UI and collects shadow casters in a shared
 * static list. Only after that walk does Shadow turn the casters into disc records, so the two
 * passes must keep this order. Small formatters at the end fix how numbers, vectors and text look
 * in a record.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tilefall.Desktop.Drawing;
using Tilefall.Engine.Bodies;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Ui;
using Tilefall.Game.Hosting;
using Tilefall.Game.Panels;
using Tilefall.Game.Simulation;

namespace Tilefall.Bench;

/// <summary>
/// What one frame of the first arena shows, as plain lines for the bare window programs (bench/Tilefall.BareWindow),
/// which draw it with the drawing library alone: the camera, every drawn renderer (shape, world matrix in the drawing
/// library's space, colour, texture file), which of them cast shadows, the UI blocks and texts and the overlay's
/// labels. The arena is the shipped scene laid out by the game's own set-up (its tiles, the bots the spawn markers
/// bring, the skins they drew), played for a few seconds past the count with the scripted player, as the window
/// benchmark plays it.
/// </summary>
internal static class FrameSnapshot
{
    /// <summary>
    /// The text is gathered in memory and written in one go at the end, so an exception on the way
    /// leaves a file already at the path untouched. Zero frames gives the state right after the
    /// wait for the count.
    /// </summary>
    public static void Write(string content, string path, int frames)
    {
        using var game = GameWorld.Create(content, new GameWorldOptions { Seed = 1, Log = new Log { ToConsole = false } });
        var world = game.World;
        if (!world.Scenes.LoadNow(1))
            throw new InvalidOperationException("the first arena did not load");
        var pilot = new FloorPilot(world);
        var ready = world.FindFirst<GetReady>();
        // Runs until the count has begun and the world is no longer paused, with a cap of 10,000
        // frames (about 167 seconds of game time) so the loop always ends. Without a GetReady
        // object there is no wait.
        for (int i = 0; i < 10_000 && ready is not null && (!ready.HasBegun || world.IsPaused); i++)
            world.RunFrame(1f / 60f);
        for (int i = 0; i < frames; i++)
        {
            pilot.Steer();
            world.RunFrame(1f / 60f);
        }
        // The overlay's labels are read further down, so this pass has to come before them.
        world.RunOverlayPass();
        var camera = world.Graphics.MainCamera ?? throw new InvalidOperationException("the arena has no camera");
        var text = new StringBuilder();
        var t = camera.Transform;
        Line(text, "font", Path.GetFullPath(Path.Combine(content, "fonts", "Comfortaa-Bold.ttf")));
        Line(text, "camera", V(RaylibSpace.Point(t.Position)), V(RaylibSpace.Point(t.Position + t.Forward)), V(RaylibSpace.Point(t.Up)), F(camera.fieldOfView), F(camera.nearPlane), F(camera.farPlane));
        foreach (var o in world.Objects)
        {
            // Only roots start a walk, as Visit reaches the children itself; starting at a child
            // too would write it twice, and without its parent's matrix.
            if (o.Transform.Parent is null && o.ActiveInHierarchy && !o.IsTemplate)
                Visit(text, o, Matrix4x4.Identity, root: true, world.ScreenHeight);
        }
        foreach (var m in casters)
            Shadow(text, world, m);
        // These rectangles go out as they are, without the vertical flip Visit gives to UI
        // rectangles.
        foreach (var label in world.Graphics.Overlay.Labels)
            Line(text, "label", F(label.Rect.X), F(label.Rect.Y), F(label.Rect.Width), F(label.Rect.Height), label.FontSize.ToString(CultureInfo.InvariantCulture), C(label.Color), ((int)label.Alignment).ToString(CultureInfo.InvariantCulture), Escape(label.Text));
        File.WriteAllText(path, text.ToString());
    }

    /// <summary>
    /// World matrices in the game's own space, added by Visit and read by Write once the walk is
    /// over.
    /// </summary>
    private static readonly List<Matrix4x4> casters = [];

    // A soft disc on the first collider straight below a caster, if what is there receives shadows (as the window has it).
    private static void Shadow(StringBuilder text, World world, in Matrix4x4 m)
    {
        const float Reach = 8f, Spread = 1.67f;
        var at = new Vector3(m.M41, m.M42, m.M43);
        if (!world.CastRay(at, -Vector3.UnitY, Reach, ~0, out var hit) || !Receives(hit.Object))
            return;
        // Falls linearly from 1 at the caster to 0 at full reach. A hit 2 below gives 0.75, and
        // with unit scale a half size of 0.5 * 1.67 * 1 * 0.9, about 0.75.
        float fade = Math.Clamp(1f - (hit.Distance / Reach), 0f, 1f);
        // The lengths of the matrix's first and third rows are the world scales along the local X
        // and Z axes; their mean is the width.
        float width = 0.5f * (new Vector3(m.M11, m.M12, m.M13).Length() + new Vector3(m.M31, m.M32, m.M33).Length());
        float half = 0.5f * Spread * width * (0.6f + (0.4f * fade));
        Line(text, "shadow", V(RaylibSpace.Point(hit.Point) + new Vector3(0f, 0.02f, 0f)), F(half), F(fade));
    }

    /// <summary>
    /// Searches the object and its active descendants, as the collider that was hit may sit on a
    /// parent whose children do the drawing.
    /// </summary>
    private static bool Receives(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is Renderer { receiveShadows: true } r && r.Draws)
                return true;
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var child = o.Transform.GetChild(i).Object;
            if (child.ActiveInHierarchy && Receives(child))
                return true;
        }
        return false;
    }

    private static void Visit(StringBuilder text, SceneObject o, in Matrix4x4 parent, bool root, int height)
    {
        var t = o.Transform;
        // Row-vector order: scale first, then rotation, then translation, and the parent's matrix
        // last. Swapping the factors would misplace rotated or scaled children.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        var world = root ? local : local * parent;
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case Renderer r when r.Draws && r.mesh != MeshKind.Model:
                    var colour = r.material?.Color ?? Color.White;
                    var tint = r.tint;
                    // The tint's alpha is the blend weight, not opacity: red 1 with tint red 0 at
                    // alpha 0.25 gives 0.75. The opacity written comes from the material alone.
                    var mixed = tint.A > 0f ? Vector3.Lerp(new(colour.R, colour.G, colour.B), new(tint.R, tint.G, tint.B), Math.Clamp(tint.A, 0f, 1f)) : new(colour.R, colour.G, colour.B);
                    Line(text, "mesh", r.mesh.ToString(), M(RaylibSpace.ToRaylib(world)), V(mixed), F(colour.A), r.material?.MainTexture?.Path ?? "-");
                    if (r.castShadows)
                        casters.Add(world);
                    break;
                case UiImage image when image.Enabled:
                    var filled = image.FilledRect;
                    // Turns a rectangle measured from the bottom of the screen into one measured
                    // from the top: with height 720 and YMax 700, the top edge is at 20.
                    Line(text, "block", F(filled.X), F(height - filled.YMax), F(filled.Width), F(filled.Height), C(image.color), image.sprite?.Path ?? "-");
                    break;
                case UiText label when label.Enabled:
                    var rect = UiRect.ScreenRectOf(label.Object);
                    Line(text, "label", F(rect.X), F(height - rect.YMax), F(rect.Width), F(rect.Height), label.fontSize.ToString(CultureInfo.InvariantCulture), C(label.color), ((int)label.alignment).ToString(CultureInfo.InvariantCulture), Escape(label.text));
                    break;
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (child.ActiveInHierarchy)
                Visit(text, child, world, root: false, height);
        }
    }

    private static void Line(StringBuilder text, params string[] fields) => text.AppendJoin('\t', fields).Append('\n');

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the machine's locale, and "R" lets
    /// the float be read back exactly.
    /// </summary>
    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => $"{F(v.X)} {F(v.Y)} {F(v.Z)}";

    private static string C(Color c) => $"{F(c.R)} {F(c.G)} {F(c.B)} {F(c.A)}";

    private static string M(in Matrix4x4 m) => string.Join(' ', new[]
    {
        m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44,
    }.Select(F));

    /// <summary>
    /// Keeps a text within one field of one line. Backslashes are doubled first; done after the
    /// newlines, that step would also double the backslash of each new \n. Tabs become plain spaces
    /// and can't be restored.
    /// </summary>
    private static string Escape(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\t", " ", StringComparison.Ordinal);
}
