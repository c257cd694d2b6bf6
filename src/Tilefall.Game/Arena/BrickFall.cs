using System.Numerics;
using Tilefall.Engine.Core;

namespace Tilefall.Game.Arena;

/// <summary>A floor tile that rests for <see cref="fallingTime"/>, shakes for <see cref="shakeTime"/>, then falls for good while it shakes.</summary>
public sealed class BrickFall : Component
{
    /// <summary>Seconds until the tile starts shaking; counts down every frame and goes on below zero.</summary>
    public float fallingTime;

    /// <summary>Vertical acceleration of the falling tile.</summary>
    public float gravity = -9.8f;

    /// <summary>Current vertical speed of the tile.</summary>
    public float fallSpeed;

    /// <summary>Seconds of shaking before the tile starts to fall.</summary>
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
    }
}
