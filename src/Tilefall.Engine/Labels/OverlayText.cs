using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;

namespace Tilefall.Engine.Labels;

/// <summary>
/// A text on the screen overlay at a pixel position, in the overlay's default style: every overlay pass records
/// it as a label, so it draws over the scene and the UI layer. Its box is the text's measured size with its top
/// left at <see cref="position"/>, so it sits there whatever alignment the default style has. Assign
/// <see cref="text"/> only when it changes: a string built every frame allocates.
/// </summary>
public sealed class OverlayText : Component
{
    public string text = "";

    public Color color = Color.White;

    /// <summary>Pixels from the top left of the screen, y down.</summary>
    public Vector2 position;

    protected internal override void OnOverlay()
    {
        if (string.IsNullOrEmpty(text))
            return;
        var overlay = World.Graphics.Overlay;
        var size = overlay.Measure(text);
        var before = overlay.Color;
        overlay.Color = color;
        overlay.Label(new Rect(position.X, position.Y, size.X, size.Y), text);
        overlay.Color = before;
    }
}
