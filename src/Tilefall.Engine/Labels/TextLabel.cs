using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;

namespace Tilefall.Engine.Labels;

/// <summary>
/// Text with a colour and a font size: the common part of text on the UI layer and text in the 3D scene, so
/// game code can point at either. Assign <see cref="text"/> only when it changes: a string built every frame allocates.
/// </summary>
public abstract class TextLabel : Component
{
    public string text = "";

    public Color color = Color.White;

    /// <summary>Font size in pixels.</summary>
    public int fontSize = 24;

    public TextAlign alignment = TextAlign.Center;

    /// <summary>The size of the text in pixels at its font size.</summary>
    public Vector2 Measure() => World.Graphics.FontMetrics.Measure(text, fontSize);
}
