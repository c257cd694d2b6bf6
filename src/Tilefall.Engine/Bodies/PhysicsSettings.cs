using System.Numerics;
using Tilefall.Engine.Physics;

namespace Tilefall.Engine.Bodies;

/// <summary>How a <see cref="PhysicsWorld"/> starts; each can be changed on the world later.</summary>
public sealed class PhysicsSettings
{
    public Vector3 Gravity { get; init; } = new(0f, -9.81f, 0f);

    /// <summary>Solver substeps per step: 4 keeps stacks and fast characters stable at a 0.02 s step.</summary>
    public int Substeps { get; init; } = 4;

    /// <summary>Solve in a repeatable order so the same inputs give the same run bit for bit (costs 1.2–2×).</summary>
    public bool Deterministic { get; init; }

    /// <summary>The layer of floor tiles whose seams must not bump what slides over them; −1 for none.</summary>
    public int FloorLayer { get; init; } = 10;

    /// <summary>Whether resting bodies may sleep (skipped by the solver until something touches them).</summary>
    public bool AllowSleep { get; init; } = true;

    /// <summary>Which layers collide; every pair when not given.</summary>
    public LayerMatrix? Layers { get; init; }
}
