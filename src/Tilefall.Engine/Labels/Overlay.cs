using System.Numerics;
using Tilefall.Engine.Rendering;

namespace Tilefall.Engine.Labels;

/// <summary>One label recorded by the overlay pass; the text is the caller's string, not a copy.</summary>
public readonly record struct OverlayLabel(Rect Rect, string Text, Color Color, int FontSize, TextAlign Alignment);

/// <summary>
/// The immediate overlay: labels recorded during the overlay pass and drawn by the window over everything
/// else, origin at the top left, y down. The record is emptied and the colour reset to white at every frame
/// boundary; the buffer is reused, so a label costs no allocation once it has grown to the frame's count.
/// </summary>
public sealed class Overlay(Graphics graphics)
{
    private OverlayLabel[] labels = new OverlayLabel[64];
    private int count;

    /// <summary>The shared default style; its font size is what the game sets.</summary>
    public LabelStyle DefaultStyle { get; } = new();

    /// <summary>The drawing colour of the labels that follow.</summary>
    public Color Color { get; set; } = Color.White;

    public ReadOnlySpan<OverlayLabel> Labels => labels.AsSpan(0, count);

    /// <summary>Overlay passes run so far: what is worked out once for a whole pass can tell a new pass by it.</summary>
    public long Passes { get; private set; }

    public void Label(Rect rect, string text) => Label(rect, text, DefaultStyle);

    public void Label(Rect rect, string text, LabelStyle style)
    {
        if (count == labels.Length)
            Array.Resize(ref labels, labels.Length * 2);
        labels[count++] = new OverlayLabel(rect, text, Color, style.FontSize, style.Alignment);
    }

    /// <summary>The size of <paramref name="text"/> in the default style.</summary>
    public Vector2 Measure(string text) => Measure(text, DefaultStyle);

    public Vector2 Measure(string text, LabelStyle style) => graphics.FontMetrics.Measure(text, style.FontSize);

    internal void BeginPass() => Passes++;

    internal void BeginFrame()
    {
        // Drop the string references too, so last frame's texts are not kept alive.
        Array.Clear(labels, 0, count);
        count = 0;
        Color = Color.White;
    }
}
