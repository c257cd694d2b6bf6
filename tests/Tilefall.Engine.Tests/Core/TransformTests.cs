/*
 * Pins down the transform hierarchy: which way the axes turn, how local and world poses convert
 * into each other, and when the pose and scale versions change. Each test builds small chains of
 * objects in its own World, which is disposed afterwards. Most geometry is compared within a
 * tolerance through Near, but the test of kept world values compares exactly with a second chain
 * that has not been read before. The two data-driven tests pick their change by a text name, so a
 * name in the data has to match a case in the test's switch.
 */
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
        t.Rotation = Angles.FromEuler(0, 90, 0);
        // Forward is the local +z axis and Right the local +x axis, so the same turn that takes z
        // to x takes x to −z.
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        t.Rotation = Angles.FromEuler(0, 45, 0);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), t.Forward);
    }

    [Theory]
    // A turn by Euler angles applies z, then x, then y; each other order sends the vector elsewhere.
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    public void Euler_angles_turn_about_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // First row: the x turn takes +z to −y, which the y turn then leaves alone. With y first,
        // +z would go to +x and the x turn would leave it there.
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), Angles.FromEuler(x, y, z)));
    }

    [Fact]
    public void World_pose_composes_through_parents_and_reparenting_keeps_it()
    {
        var parent = world.CreateObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Angles.FromEuler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then turn, then shift: (0,0,1) grows to (0,0,2), turns to (2,0,0) and moves by
        // (10,0,0) to (12,0,0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(Vector3.UnitX, child.Forward);

        // SetParent keeps the world pose unless told otherwise, so the parent's scale of 2 has to
        // move into the child's local scale.
        child.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LocalScale);
        Near(Vector3.UnitX, child.Forward);

        child.SetParent(parent);
        Near(new Vector3(0, 0, 1), child.LocalPosition);
        Near(Vector3.One, child.LocalScale);

        // The way back undoes the same steps: the world offset (0,4,0) lies on the turn's axis, so
        // only the division by the scale 2 changes it, to (0,2,0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
    }

    [Fact]
    public void Rotate_turns_about_the_local_axes()
    {
        var t = world.CreateObject("t").Transform;
        t.Rotation = Angles.FromEuler(0, 90, 0);
        // The new turn applies before the existing one. Applied about the world x axis instead, it
        // would leave Forward at +x.
        t.Rotate(new Vector3(90, 0, 0));
        // Pitched about its own x axis, which the first turn laid along −z: it now looks straight down.
        Near(-Vector3.UnitY, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
    }

    [Fact]
    public void A_cycle_in_the_hierarchy_is_refused()
    {
        var a = world.CreateObject("a").Transform;
        var b = world.CreateObject("b", a).Transform;
        // b already hangs under a, so hanging a under b would close a loop that a walk up the
        // parents could not leave.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Moving_a_parent_bumps_the_pose_version_of_its_children()
    {
        var a = world.CreateObject("a").Transform;
        var b = world.CreateObject("b", a).Transform;
        // The two versions are separate: a move above must leave the scale version alone, so that
        // a reader interested only in size need not react to it. Only equality is compared, not
        // how far a version advances.
        ulong pose = b.PoseVersion, scale = b.ScaleVersion;
        a.Position = Vector3.One;
        Assert.NotEqual(pose, b.PoseVersion);
        Assert.Equal(scale, b.ScaleVersion);
        a.LocalScale = new Vector3(3, 3, 3);
        Assert.NotEqual(scale, b.ScaleVersion);
    }

    /// <summary>
    /// The name of a change, and whether it must alter the pose version of t. The last two rows
    /// guard against a version that changes too often.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "grandparent turns", true },
        { "grandparent grows", true },
        { "parent moves", true },
        { "moved under another parent", true },
        { "moved back under its old parent", true },
        { "sibling moves", false },
        { "own child moves", false },
    };

    // A version says only whether anything up the chain changed; the change is stamped where it is made, so the
    // version must see a change of any ancestor, and a new chain even when the new ancestors are old ones.
    [Theory]
    [MemberData(nameof(Changes))]
    public void The_pose_version_changes_exactly_when_the_chain_above_changes(string change, bool changes)
    {
        var top = world.CreateObject("top").Transform;
        var parent = world.CreateObject("parent", top).Transform;
        var other = world.CreateObject("other", top).Transform;
        var t = world.CreateObject("t", parent).Transform;
        var sibling = world.CreateObject("sibling", parent).Transform;
        var child = world.CreateObject("child", t).Transform;
        other.Position = new Vector3(5, 0, 0);
        // The detour has to be finished before the version is read. Moving other while t hangs
        // under it gives t a newer stamp than its old parent has, so going back to that untouched
        // parent must still count as a change.
        if (change == "moved back under its old parent")
        {
            t.SetParent(other);
            other.Position = Vector3.Zero;
        }
        ulong before = t.PoseVersion;
        switch (change)
        {
            case "grandparent turns": top.Rotate(new Vector3(0, 30, 0)); break;
            case "grandparent grows": top.LocalScale = new Vector3(2, 2, 2); break;
            case "parent moves": parent.LocalPosition = Vector3.UnitX; break;
            // The world pose of t stays the same through this move, yet the version must change
            // because the chain is a new one.
            case "moved under another parent": t.SetParent(other); break;
            case "moved back under its old parent": t.SetParent(parent); break;
            case "sibling moves": sibling.Position = Vector3.One; break;
            case "own child moves": child.Position = Vector3.One; break;
        }
        Assert.Equal(changes, t.PoseVersion != before);
    }

    // World values are kept between reads; after any change up the chain they must be what a chain built afresh with
    // the same local values gives, to the bit (the physics reads them).
    public static TheoryData<string> ChangesAbove => ["grandparent turns", "grandparent grows", "parent moves", "moved under another parent", "moved back under its old parent", "sibling moves"];

    [Theory]
    [MemberData(nameof(ChangesAbove))]
    public void A_world_pose_read_after_a_change_up_the_chain_is_the_one_a_fresh_chain_gives(string change)
    {
        var (top, parent, other, t) = Chain();
        // These reads make the transform store its world values; without them nothing stale could
        // be left over for the later reads to expose.
        _ = t.Position;
        _ = t.Rotation;
        t.Position = new Vector3(1f, 2f, 3f);
        switch (change)
        {
            case "grandparent turns": top.Rotate(new Vector3(10, 30, 5)); break;
            case "grandparent grows": top.LocalScale = new Vector3(2, 1, 3); break;
            case "parent moves": parent.LocalPosition = new Vector3(0.5f, -1f, 2f); break;
            // With keepWorldPose false the local values stay and the world pose follows the new
            // chain, so a stored world pose from the old chain would be wrong.
            case "moved under another parent": t.SetParent(other, keepWorldPose: false); break;
            case "moved back under its old parent": t.SetParent(other, keepWorldPose: false); t.SetParent(parent, keepWorldPose: false); break;
            // Child 1 of parent is the sibling, because Chain creates t first.
            default: parent.GetChild(1).Position = Vector3.One; break;
        }
        // The reference chain gets the final local values by copying. Its t is not read before the
        // comparison, so it has no earlier world pose to fall back on.
        var (_, freshParent, freshOther, fresh) = Chain();
        Copy(top, freshParent.Parent!);
        Copy(parent, freshParent);
        Copy(other, freshOther);
        // Only the move under other ends with a different parent; the move there and back ends
        // under parent, as the fresh chain starts.
        if (t.Parent != parent)
            fresh.SetParent(freshOther, keepWorldPose: false);
        Copy(t, fresh);

        Assert.Equal(fresh.Position, t.Position);
        Assert.Equal(fresh.Rotation, t.Rotation);
        // Setting a world position runs the conversion backwards through the ancestors, so
        // comparing the resulting local positions checks that direction as well.
        t.Position = new Vector3(-2f, 0.25f, 4f);
        fresh.Position = new Vector3(-2f, 0.25f, 4f);
        Assert.Equal(fresh.LocalPosition, t.LocalPosition);

        (Transform, Transform, Transform, Transform) Chain()
        {
            var a = world.CreateObject("top").Transform;
            a.Position = new Vector3(3, 0, 1);
            a.Rotate(new Vector3(0, 45, 0));
            var b = world.CreateObject("parent", a).Transform;
            b.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
            var c = world.CreateObject("other", a).Transform;
            c.LocalRotation = Angles.FromEuler(20, 0, 0);
            var d = world.CreateObject("t", b).Transform;
            world.CreateObject("sibling", b);
            return (a, b, c, d);
        }

        static void Copy(Transform from, Transform to)
        {
            to.LocalPosition = from.LocalPosition;
            to.LocalRotation = from.LocalRotation;
            to.LocalScale = from.LocalScale;
        }
    }
}
