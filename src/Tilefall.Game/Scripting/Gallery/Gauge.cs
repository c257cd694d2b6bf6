using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Game.Scripting.Values;

namespace Tilefall.Game.Scripting.Gallery;

/// <summary>
/// A bar for the scripting gallery that shows a number from 0 to 1 every frame, as a screen's progress bar would:
/// its object is stretched along x to <see cref="length"/> times the value, growing from <see cref="left"/>.
/// </summary>
public sealed class Gauge : Component
{
    public Val? value;

    /// <summary>Local x of the bar's fixed end.</summary>
    public float left;

    /// <summary>Local length of the bar at 1.</summary>
    public float length = 1f;

    protected override void OnFrame()
    {
        float v = Live.Exists(value) ? Math.Clamp(value.getVal(), 0f, 1f) : 0f;
        float width = MathF.Max(length * v, 0.001f);
        var t = Transform;
        t.LocalScale = new Vector3(width, t.LocalScale.Y, t.LocalScale.Z);
        t.LocalPosition = new Vector3(left + (width / 2f), t.LocalPosition.Y, t.LocalPosition.Z);
    }
}
