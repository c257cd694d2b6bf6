namespace Tilefall.Engine.Rendering;

/// <summary>Text on the UI layer, laid out inside the object's <see cref="UiRect"/> by its alignment.</summary>
public sealed class UiText : TextLabel
{
}
