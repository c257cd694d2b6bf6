namespace Tilefall.Engine.Labels;

/// <summary>Text standing in the 3D scene at the object's pose, facing along the object's −z so it reads from in front.</summary>
public sealed class TextLabel3D : TextLabel
{
    /// <summary>World units per pixel of font size.</summary>
    public float characterSize = 0.05f;
}
