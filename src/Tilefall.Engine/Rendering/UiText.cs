namespace Tilefall.Engine.Rendering;

/// <summary>Text on the UI layer, laid out inside the object's <see cref="UiRect"/> by its alignment.</summary>
public sealed class UiText : TextLabel
{
    /// <summary>The font size on the screen: <see cref="TextLabel.fontSize"/> is in UI pixels, scaled as the UI layer scales.</summary>
    public float ScreenFontSize => fontSize * World.Graphics.Ui.Scale;
}
