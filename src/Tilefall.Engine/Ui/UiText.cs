using Tilefall.Engine.Labels;

namespace Tilefall.Engine.Ui;

/// <summary>Text on the UI layer, laid out inside the object's <see cref="UiRect"/> by its alignment.</summary>
public sealed class UiText : TextLabel
{
    /// <summary>The font size on the screen: <see cref="TextLabel.fontSize"/> is in UI pixels, scaled as the UI layer scales and as the object's transform zooms it.</summary>
    public float ScreenFontSize => fontSize * World.Graphics.Ui.Scale * Zoom;

    /// <summary>How much the transforms of the object and its ancestors enlarge the text (their vertical scale), 1 unless an animation scales it.</summary>
    public float Zoom => UiRect.ZoomOf(Object).Y;
}
