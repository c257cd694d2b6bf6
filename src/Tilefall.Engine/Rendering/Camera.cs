using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Maths;
using Tilefall.Engine.Scenes;

namespace Tilefall.Engine.Rendering;

/// <summary>
/// A perspective view from the object's pose, looking along its +z with +y up. The main camera is the first
/// active camera marked <see cref="main"/>, in the order they became active.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees (on a screen too narrow for <see cref="minHorizontalFieldOfView"/>, the least one).</summary>
    [Range(1, 179)]
    public float fieldOfView = 60f;

    /// <summary>
    /// The narrowest horizontal field of view in degrees, 0 for none. On a screen so narrow that
    /// <see cref="fieldOfView"/> would show less across, the vertical field of view widens until this much is in
    /// view across, so what the camera must show side to side stays in view whatever the window's shape.
    /// </summary>
    [Range(0, 179)]
    public float minHorizontalFieldOfView;

    [Range(0.0001, 100000)]
    public float nearPlane = 0.3f;

    [Range(0.001, 1000000)]
    public float farPlane = 1000f;

    public Color clearColor = new(0.2f, 0.3f, 0.45f);

    /// <summary>Whether this camera may be the main one.</summary>
    public bool main = true;

    /// <summary>The widest vertical field of view the horizontal minimum may widen to, in degrees.</summary>
    public const float WidestFieldOfView = 170f;

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => World.ScreenHeight > 0 ? (float)World.ScreenWidth / World.ScreenHeight : 1f;

    /// <summary>
    /// The vertical field of view the camera projects and draws with, in degrees: <see cref="fieldOfView"/>, or
    /// wider on a narrow screen to keep <see cref="minHorizontalFieldOfView"/> across (at most
    /// <see cref="WidestFieldOfView"/>).
    /// </summary>
    public float VerticalFieldOfView
    {
        get
        {
            float across = Math.Clamp(minHorizontalFieldOfView, 0f, WidestFieldOfView);
            if (across <= 0f)
                return fieldOfView;
            float needed = 2f * StableMath.Atan2(StableMath.Tan(across * 0.5f * Angles.DegToRad), Aspect) * Angles.RadToDeg;
            return MathF.Max(fieldOfView, MathF.Min(needed, WidestFieldOfView));
        }
    }

    /// <summary>
    /// The screen position of a world point: x and y in pixels from the bottom left of the screen (y up), z the
    /// distance in front of the camera along its forward axis. A point behind the camera has a negative z and
    /// its x and y are mirrored through the centre; callers that care test z.
    /// </summary>
    public Vector3 WorldToScreen(Vector3 point)
    {
        var local = Vector3.Transform(point - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float focal = 1f / StableMath.Tan(VerticalFieldOfView * 0.5f * Angles.DegToRad);
        float depth = local.Z;
        float divisor = MathF.Abs(depth) < 1e-6f ? (depth < 0f ? -1e-6f : 1e-6f) : depth;
        float x = local.X * focal / Aspect / divisor;
        float y = local.Y * focal / divisor;
        return new Vector3((x + 1f) * 0.5f * World.ScreenWidth, (y + 1f) * 0.5f * World.ScreenHeight, depth);
    }

    /// <summary>The world direction through a screen pixel (bottom-left origin), for picking.</summary>
    public Vector3 ScreenToDirection(Vector2 pixel)
    {
        float tan = StableMath.Tan(VerticalFieldOfView * 0.5f * Angles.DegToRad);
        float x = ((pixel.X / World.ScreenWidth * 2f) - 1f) * tan * Aspect;
        float y = ((pixel.Y / World.ScreenHeight * 2f) - 1f) * tan;
        return Vector3.Normalize(Vector3.Transform(new Vector3(x, y, 1f), Transform.Rotation));
    }

    protected internal override void OnActivated() => World.Graphics.AddCamera(this);

    protected internal override void OnDeactivated() => World.Graphics.RemoveCamera(this);
}
