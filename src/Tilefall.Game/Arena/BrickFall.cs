using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;

namespace Tilefall.Game.Arena;

/// <summary>
/// A floor tile that rests for <see cref="fallingTime"/>, shakes for <see cref="shakeTime"/>, then falls for good
/// while it shakes. While it shakes, the renderers under it warm up toward <see cref="WarningColour"/>.
/// </summary>
public sealed class BrickFall : Component
{
    /// <summary>The colour a shaking tile warms up toward; it reads as "about to go" on any floor.</summary>
    public static readonly Color WarningColour = new(1f, 0.45f, 0.25f);

    // How far a tile's colour is mixed toward the warning colour as it starts to shake, and once it falls.
    private const float FirstWarning = 0.2f, LastWarning = 0.8f;

    /// <summary>Seconds until the tile starts shaking; counts down every frame and goes on below zero.</summary>
    public float fallingTime;

    /// <summary>Vertical acceleration of the falling tile.</summary>
    public float gravity = -9.8f;

    /// <summary>Current vertical speed of the tile.</summary>
    public float fallSpeed;

    /// <summary>Seconds of shaking before the tile starts to fall.</summary>
    [Range(0, 1000000)]
    public float shakeTime = 1f;

    /// <summary>Runs every frame: counts down, shakes, and once the shaking time is over, falls.</summary>
    protected override void OnFrame()
    {
        float dt = World.Time.Delta;
        fallingTime -= dt;
        if (fallingTime >= 0f)
            return;
        float limit = 60f * dt;
        float x = World.Random.Range(-limit, limit);
        float y = World.Random.Range(-limit, limit);
        float z = World.Random.Range(-limit, limit);
        Transform.Rotate(new Vector3(x, y, z));
        if (fallingTime < -shakeTime)
        {
            fallSpeed += gravity * dt;
            Transform.Position += new Vector3(0f, fallSpeed * dt, 0f);
        }
        float shaken = Math.Clamp(-fallingTime / MathF.Max(shakeTime, 0.05f), 0f, 1f);
        var tint = WarningColour with { A = FirstWarning + (LastWarning - FirstWarning) * shaken };
        Tint(Transform, tint);
    }

    // Every renderer of the tile, however deep; a tint leaves the shared material as it is.
    private static void Tint(Transform t, Color tint)
    {
        var components = t.Object.Components;
        for (int k = 0; k < components.Count; k++)
        {
            if (components[k] is Renderer renderer)
                renderer.tint = tint;
        }
        for (int i = 0; i < t.ChildCount; i++)
            Tint(t.GetChild(i), tint);
    }
}
