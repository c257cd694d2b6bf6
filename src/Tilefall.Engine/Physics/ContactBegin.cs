using System.Numerics;

namespace Tilefall.Engine.Physics;

/// <summary>
/// Two bodies began touching during the last step. <see cref="Normal"/> points from A toward B (it pushes B away from A);
/// <see cref="RelativeVelocity"/> is B's velocity minus A's just before the step, so an impact shows its full speed.
/// </summary>
public readonly struct ContactBegin
{
    internal ContactBegin(PhysicsBody a, PhysicsShape? shapeA, PhysicsBody b, PhysicsShape? shapeB, Vector3 point, Vector3 normal,
        Vector3 relativeVelocity, int generationA, int generationB)
    {
        BodyA = a;
        ShapeA = shapeA;
        BodyB = b;
        ShapeB = shapeB;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        GenerationA = generationA;
        GenerationB = generationB;
    }

    public PhysicsBody BodyA { get; }

    public PhysicsShape? ShapeA { get; }

    public PhysicsBody BodyB { get; }

    public PhysicsShape? ShapeB { get; }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public Vector3 RelativeVelocity { get; }

    internal int GenerationA { get; }

    internal int GenerationB { get; }

    /// <summary>The same contact seen from B: bodies swapped, normal and relative velocity negated.</summary>
    public ContactBegin SeenFromB() =>
        new(BodyB, ShapeB, BodyA, ShapeA, Point, -Normal, -RelativeVelocity, GenerationB, GenerationA);
}

/// <summary>Receives the contacts that began in a step, after the step, in a stable order.</summary>
public interface IContactListener
{
    void OnContactBegin(in ContactBegin contact);
}
