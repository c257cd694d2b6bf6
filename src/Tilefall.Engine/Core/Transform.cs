using System.Numerics;
using Tilefall.Engine.Maths;

namespace Tilefall.Engine.Core;

/// <summary>
/// Where an object is: parent, ordered children and the local pose. World values are derived from the parent
/// chain on demand. Angles are degrees; Euler angles (x, y, z) apply z, then x, then y.
/// </summary>
public sealed class Transform : ILiving
{
    private readonly List<Transform> children = [];
    private ulong poseStamp;
    private ulong scaleStamp;

    // The local-to-world matrix and its inverse as last worked out, and the pose version they were worked out at: a
    // tile under its slot reads its world position and sets it every frame while it falls.
    private Matrix4x4 world;
    private Matrix4x4 worldInverse;
    private ulong worldAt = ulong.MaxValue;
    private ulong worldInverseAt = ulong.MaxValue;
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    public bool IsDestroyed => Object.IsDestroyed;

    /// <summary>
    /// Changes with every pose change of this transform or an ancestor (and with a new parent); a body compares it
    /// with what it last saw. A change stamps only the transform it is made on, so moving an object with many
    /// descendants costs the same as moving one without: the version is the newest stamp up the parent chain.
    /// </summary>
    internal ulong PoseVersion
    {
        get
        {
            GetVersions(out ulong pose, out _);
            return pose;
        }
    }

    /// <summary>Changes with every scale change of this transform or an ancestor (and with a new parent).</summary>
    internal ulong ScaleVersion
    {
        get
        {
            GetVersions(out _, out ulong scale);
            return scale;
        }
    }

    /// <summary>Both versions in one walk up the chain.</summary>
    internal void GetVersions(out ulong pose, out ulong scale)
    {
        pose = poseStamp;
        scale = scaleStamp;
        for (var t = parent; t is not null; t = t.parent)
        {
            pose = Math.Max(pose, t.poseStamp);
            scale = Math.Max(scale, t.scaleStamp);
        }
    }

    public Transform? Parent => parent;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
                t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Moved(false);
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            Moved(false);
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Moved(true);
        }
    }

    /// <summary>Local to world: scale, then rotate, then translate, then the parent's (row vectors).</summary>
    private Matrix4x4 LocalToWorld
    {
        get
        {
            ulong at = PoseVersion;
            if (at == worldAt)
                return world;
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            world = parent is null ? m : m * parent.LocalToWorld;
            worldAt = at;
            return world;
        }
    }

    private Matrix4x4 WorldToLocal
    {
        get
        {
            ulong at = PoseVersion;
            if (at == worldInverseAt)
                return worldInverse;
            worldInverse = Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
            worldInverseAt = at;
            return worldInverse;
        }
    }

    public Vector3 Position
    {
        get => parent is null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorld);
        set => LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World scale as the product of the local scales up the chain (exact without skew).</summary>
    public Vector3 LossyScale => parent is null ? localScale : localScale * parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Turns about the axis through <paramref name="point"/> by <paramref name="degrees"/> (positive turns +z toward +x about +y), moving the position with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var turn = Angles.AboutAxis(Vector3.Normalize(axis), degrees);
        Position = point + Vector3.Transform(Position - point, turn);
        Rotation = turn * Rotation;
    }

    /// <summary>Turns by Euler angles in degrees, about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Angles.FromEuler(eulerDegrees);

    /// <summary>Moves this transform under <paramref name="newParent"/> (null: the scene root), keeping the world pose unless asked not to.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent)
            return;
        for (var t = newParent; t is not null; t = t.parent)
        {
            if (t == this)
                throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant '{newParent!.Object.Name}'.");
        }
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorldPose)
        {
            localPosition = newParent is null ? position : Vector3.Transform(position, newParent.WorldToLocal);
            localRotation = newParent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rotation);
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            localScale = SafeDivide(scale, parentScale);
        }
        Moved(true);
        Object.ParentChanged();
    }

    internal void DetachFromParentSilently()
    {
        parent?.children.Remove(this);
        parent = null;
        Moved(true);
    }

    internal void AttachSilently(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        Moved(true);
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? a.X : a.X / b.X,
        b.Y == 0 ? a.Y : a.Y / b.Y,
        b.Z == 0 ? a.Z : a.Z / b.Z);

    private void Moved(bool scaled)
    {
        // The world's own count: every change takes a number larger than any its world handed out before.
        ulong stamp = Object.World.NextStamp();
        poseStamp = stamp;
        if (scaled)
            scaleStamp = stamp;
    }
}

/// <summary>Degrees and radians, and turns from Euler angles in the engine's order (z, then x, then y).</summary>
public static class Angles
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees)
    {
        // The turn about y, then x, then z, composed as yaw × pitch × roll, with sines that are the same everywhere.
        float halfYaw = degrees.Y * DegToRad * 0.5f, halfPitch = degrees.X * DegToRad * 0.5f, halfRoll = degrees.Z * DegToRad * 0.5f;
        float sy = StableMath.Sin(halfYaw), cy = StableMath.Cos(halfYaw);
        float sp = StableMath.Sin(halfPitch), cp = StableMath.Cos(halfPitch);
        float sr = StableMath.Sin(halfRoll), cr = StableMath.Cos(halfRoll);
        return new Quaternion(
            (cy * sp * cr) + (sy * cp * sr),
            (sy * cp * cr) - (cy * sp * sr),
            (cy * cp * sr) - (sy * sp * cr),
            (cy * cp * cr) + (sy * sp * sr));
    }

    /// <summary>A turn by <paramref name="degrees"/> about the unit <paramref name="axis"/>.</summary>
    public static Quaternion AboutAxis(Vector3 axis, float degrees)
    {
        float half = degrees * DegToRad * 0.5f;
        float s = StableMath.Sin(half);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, StableMath.Cos(half));
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));
}
