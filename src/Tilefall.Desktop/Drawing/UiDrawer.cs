using System.Numerics;
using Raylib_cs;
using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Ui;
using EngineRect = Tilefall.Engine.Rendering.Rect;
using RayColor = Raylib_cs.Color;

namespace Tilefall.Desktop.Drawing;

/// <summary>
/// Draws the UI layer, the 3D text labels and the overlay's labels. UI rects are laid out by the engine (from the
/// bottom left, y up) at the window's current size and the UI layer's scale; here they are turned to raylib's
/// top-left pixels, and font sizes, corners and button lips follow the same scale. Blocks of
/// colour get rounded corners, and a block that is a button gets a darker lip under it and answers the pointer
/// (lighter under it, pressed down while held), so buttons look like buttons. A <see cref="UiGroup"/> above an
/// element fades it; an element its transform scales draws scaled (a text from its picture at the unscaled size).
/// </summary>
internal sealed unsafe class UiDrawer(TextPainter text, TextureSet textures)
{
    // In UI pixels, like the rects they round and lift.
    private const float Corner = 16f;
    private const float Lip = 5f;

    // The focus ring: its gap from the button and its band, in UI pixels.
    private const float FocusGap = 5f;
    private const float FocusBand = 5f;

    /// <summary>Where the pointer is, from the top left, and whether its button is held; set by the window each frame.</summary>
    public Vector2 Pointer { get; set; } = new(-1f, -1f);

    public bool PointerHeld { get; set; }

    public void DrawUi(DrawList list, World world)
    {
        var height = world.ScreenHeight;
        var scale = world.Graphics.Ui.Scale;
        _ringed = world.Focus.Ringed;
        foreach (var element in list.Ui)
        {
            switch (element)
            {
                case UiImage image:
                    DrawImage(image, height, scale);
                    break;
                case UiText label:
                    var r = UiRect.ScreenRectOf(label.Object);
                    // The picture is made at the unzoomed size: a text that pops keeps its one picture.
                    text.Draw(label.text, r.X, height - r.YMax, r.Width, r.Height, label.fontSize * scale, label.alignment, label.color,
                        zoom: label.Zoom, fade: UiGroup.AlphaOf(label.Object));
                    break;
            }
        }
    }

    // The button the keys or a pad have focused, while the focus shows.
    private UiButton? _ringed;

    private void DrawImage(UiImage image, int screenHeight, float scale)
    {
        var filled = image.FilledRect;
        if (filled.Width <= 0f || filled.Height <= 0f)
        {
            return;
        }
        var dest = new Rectangle(filled.X, screenHeight - filled.YMax, filled.Width, filled.Height);
        var tint = image.color;
        tint.A *= UiGroup.AlphaOf(image.Object);
        if (tint.A <= 0f)
        {
            return;
        }
        var colour = Palette.ToRaylib(tint);
        var button = image.Object.Get<UiButton>();
        var live = button is not null && button.interactable && button.IsActiveAndEnabled;
        var focused = live && ReferenceEquals(button, _ringed);
        // A focused button looks as one under the pointer does, and wears the ring.
        var under = live && (focused || Raylib.CheckCollisionPointRec(Pointer, dest));
        if (image.sprite is { } sprite)
        {
            var texture = textures[sprite];
            var source = Source(image, texture);
            if (under)
            {
                colour = PointerHeld ? Palette.Darker(colour, 0.15f) : Lift(colour);
            }
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, colour);
            if (focused)
            {
                DrawRing(dest, scale, 0f, tint.A);
            }
            return;
        }
        var radius = MathF.Min(Corner * scale, MathF.Min(dest.Width, dest.Height) / 2f);
        var roundness = radius * 2f / MathF.Max(1f, MathF.Min(dest.Width, dest.Height));
        if (!live)
        {
            Raylib.DrawRectangleRounded(dest, roundness, 8, colour);
            return;
        }
        // A button: a darker lip below; held down, the face sinks onto it.
        var pressed = under && PointerHeld;
        var lip = dest with { Y = dest.Y + (Lip * scale) };
        Raylib.DrawRectangleRounded(lip, roundness, 8, Palette.Darker(colour, 0.3f));
        var face = pressed ? dest with { Y = dest.Y + (Lip * scale * 0.6f) } : dest;
        Raylib.DrawRectangleRounded(face, roundness, 8, under && !pressed ? Lift(colour) : colour);
        if (focused)
        {
            DrawRing(dest with { Height = dest.Height + (Lip * scale) }, scale, radius, tint.A);
        }
    }

    /// <summary>
    /// The focus ring: a white band a little outside the button and its lip, edged dark on both sides so it reads on
    /// light and dark alike; at least two pixels of each however small the window, faded with the button's group.
    /// </summary>
    private static void DrawRing(Rectangle around, float scale, float radius, float alpha)
    {
        var gap = MathF.Max(2f, FocusGap * scale);
        var band = MathF.Max(2f, FocusBand * scale);
        var edge = MathF.Max(1f, band / 3f);
        var a = (byte)Math.Clamp(alpha * 255f, 0f, 255f);
        var inner = new Rectangle(around.X - gap, around.Y - gap, around.Width + (2f * gap), around.Height + (2f * gap));
        var outer = new Rectangle(inner.X - band, inner.Y - band, inner.Width + (2f * band), inner.Height + (2f * band));
        var dark = new RayColor((byte)20, (byte)24, (byte)40, a);
        DrawBand(new Rectangle(outer.X - edge, outer.Y - edge, outer.Width + (2f * edge), outer.Height + (2f * edge)), radius + gap + band + edge, edge, dark);
        DrawBand(outer, radius + gap + band, band, new RayColor((byte)255, (byte)255, (byte)255, a));
        DrawBand(inner, radius + gap, edge, dark);
    }

    /// <summary>A rounded band of the given width just inside the rect's edge.</summary>
    private static void DrawBand(Rectangle r, float radius, float width, RayColor colour)
    {
        var roundness = radius * 2f / MathF.Max(1f, MathF.Min(r.Width, r.Height));
        var inset = new Rectangle(r.X + (width / 2f), r.Y + (width / 2f), r.Width - width, r.Height - width);
        Raylib.DrawRectangleRoundedLinesEx(inset, Math.Clamp(roundness, 0f, 1f), 8, width, colour);
    }

    /// <summary>The part of the sprite the fill shows, in texture pixels.</summary>
    private static Rectangle Source(UiImage image, Texture2D texture)
    {
        float w = texture.Width, h = texture.Height;
        var f = Math.Clamp(image.fillAmount, 0f, 1f);
        return image.fillFrom switch
        {
            FillFrom.Right => new Rectangle(w * (1f - f), 0f, w * f, h),
            FillFrom.Bottom => new Rectangle(0f, h * (1f - f), w, h * f),
            FillFrom.Top => new Rectangle(0f, 0f, w, h * f),
            _ => new Rectangle(0f, 0f, w * f, h),
        };
    }

    private static RayColor Lift(RayColor c) =>
        new((byte)(c.R + ((255 - c.R) / 5)), (byte)(c.G + ((255 - c.G) / 5)), (byte)(c.B + ((255 - c.B) / 5)), c.A);

    /// <summary>
    /// Text standing in the scene: drawn in the label's plane (pixels of font size times
    /// <see cref="TextLabel3D.characterSize"/>), readable from in front of the object, hidden by what stands before it.
    /// </summary>
    public void DrawLabels3D(DrawList list, Camera3D camera)
    {
        if (list.Labels.Count == 0)
        {
            return;
        }
        Raylib.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling();
        // A label's rim and letters lie in one plane: written depth would let them hide each other at random
        // (each quad's depth rounds its own way). Tested but not written, a label is still hidden by what stands before it.
        Rlgl.DisableDepthMask();
        foreach (var (label, world) in list.Labels)
        {
            var size = text.Measure(label.text, label.fontSize);
            var (ax, ay) = Anchor(label.alignment);
            var unit = label.characterSize;
            // Text pixels (x right, y down) into the label's own plane, anchored by the alignment, then into the world.
            var plane = Matrix4x4.CreateTranslation(-ax * size.X, -ay * size.Y, 0f) * Matrix4x4.CreateScale(unit, -unit, unit);
            var toRaylib = RaylibSpace.Conjugate(plane * world);
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf((float*)&toRaylib);
            text.Draw(label.text, 0f, 0f, size.X, size.Y, label.fontSize, TextAlign.TopLeft, label.color, direct: true);
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    private static (float X, float Y) Anchor(TextAlign align) => align switch
    {
        TextAlign.TopLeft => (0f, 0f),
        TextAlign.Top => (0.5f, 0f),
        TextAlign.TopRight => (1f, 0f),
        TextAlign.Left => (0f, 0.5f),
        TextAlign.Center => (0.5f, 0.5f),
        TextAlign.Right => (1f, 0.5f),
        TextAlign.BottomLeft => (0f, 1f),
        TextAlign.Bottom => (0.5f, 1f),
        _ => (1f, 1f),
    };

    /// <summary>The overlay's labels, each inside its rect (top-left origin) by its alignment, in its colour.</summary>
    public void DrawOverlay(World world)
    {
        foreach (var label in world.Graphics.Overlay.Labels)
        {
            EngineRect r = label.Rect;
            text.Draw(label.Text, r.X, r.Y, r.Width, r.Height, label.FontSize, label.Alignment, label.Color);
        }
    }
}
