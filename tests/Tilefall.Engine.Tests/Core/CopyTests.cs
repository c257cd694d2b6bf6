/*
 * Checks how World.Copy turns a template into a live object. The first test builds a template with
 * a child, fills a Holder with references of several shapes, and compares the copy's Holder with
 * it field by field. References to objects within the copied tree must lead to their copies, and
 * those to objects elsewhere must stay as they are. The second test looks at which of the two the
 * world's searches return.
 */
using System.Numerics;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Tests.Core;

public sealed class CopyTests : IDisposable
{
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_copy_points_its_internal_references_at_the_copies_and_keeps_outside_ones()
    {
        var outside = world.CreateObject("outside");
        var template = world.CreateTemplate("bot");
        var child = world.CreateDetached("eye");
        child.Transform.AttachSilently(template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        var receiver = (Receiver)ComponentKind.Of(typeof(Receiver)).Create();
        child.AttachComponent(receiver);
        var holder = (Holder)ComponentKind.Of(typeof(Holder)).Create();
        template.AttachComponent(holder);
        holder.child = child;
        holder.childTransform = child.Transform;
        holder.receiver = receiver;
        holder.outside = outside;
        // One list mixes an inner and an outer object, so the choice has to be made for each
        // element.
        holder.many = [child, outside];
        holder.pair = new Pair { target = child, receiver = receiver, note = "n" };
        // This reference leads back to the template's root, which must become the root of the
        // copy.
        holder.pairs = [new Pair { target = template }];
        holder.number = 5;

        var copy = world.Copy(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var h = copy.Get<Holder>()!;
        var copiedEye = copy.Transform.GetChild(0).Object;

        Assert.NotSame(child, copiedEye);
        Assert.Same(copiedEye, h.child);
        Assert.Same(copiedEye.Transform, h.childTransform);
        Assert.Same(copiedEye.Get<Receiver>(), h.receiver);
        Assert.Same(outside, h.outside);
        Assert.Equal([copiedEye, outside], h.many);
        // The pair is a plain object and not a component, yet it must be duplicated; sharing it
        // would let a change in the copy reach the template.
        Assert.NotSame(holder.pair, h.pair);
        Assert.Same(copiedEye, h.pair!.target);
        Assert.Same(h.receiver, h.pair.receiver);
        Assert.Equal("n", h.pair.note);
        Assert.Same(copy, h.pairs[0].target);
        Assert.Equal(5, h.number);
        // The position given to Copy moves the root, and the child keeps its local offset: (10, 0,
        // 0) plus (0, 2, 0).
        Assert.Equal(new Vector3(10, 2, 0), copiedEye.Transform.Position);
        // The template stays outside the scene and unchanged.
        Assert.Same(copy, world.Find("bot"));
        Assert.False(template.ActiveInHierarchy);
        Assert.Same(child, holder.child);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void Templates_are_never_found_and_copies_are()
    {
        var template = world.CreateTemplate("npc");
        template.Tag = "bot";
        // The search by name comes before any copy exists, so a hit could only be the template.
        Assert.Null(world.Find("npc"));
        var copy = world.Copy(template);
        Assert.Same(copy, world.Find("npc"));
        Assert.Same(copy, world.FindByTag("bot"));
    }
}
