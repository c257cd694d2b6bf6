using System.Numerics;
using Tilefall.Engine.Core;

namespace Tilefall.Game.Arena;

/// <summary>Spins its object steadily about its own vertical axis.</summary>
public sealed class AutoRotate : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 1f;

    /// <summary>Runs every frame: turns by <see cref="speed"/> times the frame's length about the local y axis.</summary>
    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, speed * World.Time.Delta, 0f));
}
