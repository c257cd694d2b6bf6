using System.Numerics;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private const float Eps = 1e-4f;
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_positive_turn_about_y_takes_forward_toward_plus_x()
    {
        var t = world.CreateObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        t.EulerAngles = new Vector3(0, 45, 0);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), t.Forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 300)]
    [InlineData(350, 5, 170)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Angles.FromEuler(x, y, z);
        var back = Angles.FromEuler(Angles.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{Angles.ToEuler(q)}");
    }

    [Fact]
    public void World_pose_composes_through_parents_and_reparenting_keeps_it()
    {
        var parent = world.CreateObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(Vector3.UnitX, child.Forward);

        child.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LocalScale);
        Near(Vector3.UnitX, child.Forward);

        child.SetParent(parent);
        Near(new Vector3(0, 0, 1), child.LocalPosition);
        Near(Vector3.One, child.LocalScale);

        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
        Near(new Vector3(10, 4, 0), parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void Rotate_around_a_point_moves_and_turns()
    {
        var t = world.CreateObject("t").Transform;
        t.Position = new Vector3(1, 0, 0);
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -1), t.Position);
        Near(new Vector3(1, 0, 0), t.Forward);
    }

    [Fact]
    public void A_cycle_in_the_hierarchy_is_refused()
    {
        var a = world.CreateObject("a").Transform;
        var b = world.CreateObject("b", a).Transform;
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Moving_a_parent_bumps_the_pose_version_of_its_children()
    {
        var a = world.CreateObject("a").Transform;
        var b = world.CreateObject("b", a).Transform;
        uint pose = b.PoseVersion, scale = b.ScaleVersion;
        a.Position = Vector3.One;
        Assert.NotEqual(pose, b.PoseVersion);
        Assert.Equal(scale, b.ScaleVersion);
        a.LocalScale = new Vector3(3, 3, 3);
        Assert.NotEqual(scale, b.ScaleVersion);
    }
}
