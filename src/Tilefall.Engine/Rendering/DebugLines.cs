using System.Numerics;

namespace Tilefall.Engine.Rendering;

public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// Lines in world space for development views. Recorded only while <see cref="Enabled"/> is on, drawn by the
/// window over the 3D scene, emptied (and the colour reset to white) at every frame boundary.
/// </summary>
public sealed class DebugLines
{
    private DebugLine[] lines = new DebugLine[64];
    private int count;

    public bool Enabled { get; set; }

    /// <summary>The colour of the lines that follow.</summary>
    public Color Color { get; set; } = Color.White;

    public ReadOnlySpan<DebugLine> Lines => lines.AsSpan(0, count);

    public void Line(Vector3 from, Vector3 to) => Line(from, to, Color);

    public void Line(Vector3 from, Vector3 to, Color color)
    {
        if (!Enabled)
            return;
        if (count == lines.Length)
            Array.Resize(ref lines, lines.Length * 2);
        lines[count++] = new DebugLine(from, to, color);
    }

    internal void BeginFrame()
    {
        count = 0;
        Color = Color.White;
    }
}
