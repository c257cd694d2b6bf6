using System.Numerics;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

public sealed class ContactTests : IDisposable
{
    private const float Step = 0.02f;

    private readonly Stage stage = new();

    public ContactTests() => stage.Make<global>("global");

    public void Dispose() => stage.Dispose();

    /// <summary>Two characters one unit apart along z, each facing the given way (yaw in degrees), after one step.</summary>
    private (Character Front, Character Back) Pair(float frontYaw, float backYaw)
    {
        var front = stage.MakeCharacter<Character>("front", new Vector3(0f, 0f, 1f), frontYaw);
        var back = stage.MakeCharacter<Character>("back", Vector3.Zero, backYaw);
        stage.Open();
        stage.Frames(1, Step);
        return (front, back);
    }

    /// <summary>
    /// A character copied into a step where it touches another hears of the contact before its start: the push would
    /// work from a heading, a scale and a log line the start has not set (the body shrunk to nothing, a null line), so
    /// the contact is let pass; once started, contacts push as ever.
    /// </summary>
    [Fact]
    public void A_contact_before_a_characters_start_is_let_pass()
    {
        var front = stage.MakeCharacter<Character>("front", new Vector3(0f, 0f, 1f));
        var back = stage.MakeCharacter<Character>("back", Vector3.Zero);
        var scale = front.Transform.GetChild(0).LocalScale;
        stage.Open();

        stage.World.Touch(front, back);

        Assert.Empty(front.Inbox());
        Assert.Empty(back.Inbox());
        Assert.Null(front.bumper);
        Assert.Equal(scale, front.Transform.GetChild(0).LocalScale);
        Assert.DoesNotContain(null, stage.Lines);

        stage.Frames(1, Step);
        stage.World.Touch(front, back);

        Assert.Equal(["bump"], front.Inbox());
        Assert.Equal(["attack"], back.Inbox());
    }

    [Theory]
    // front's yaw, back's yaw, bFirst → what front receives, what back receives
    [InlineData(0f, 0f, false, "bump", "attack")] // back runs into front from behind: front is launched
    [InlineData(0f, 0f, true, "bump", "attack")] // the same whichever side hears of the contact first
    [InlineData(180f, 0f, false, "bump", "bump")] // face to face
    [InlineData(0f, 180f, false, "bump", "bump")] // back to back
    [InlineData(0f, 90f, false, "bump", "bump")] // back looks aside
    [InlineData(90f, 0f, false, "bump", "bump")] // front looks aside
    public void Every_contact_is_a_bump_each_way_except_a_hit_from_behind(float frontYaw, float backYaw, bool bFirst, string toFront, string toBack)
    {
        var (front, back) = Pair(frontYaw, backYaw);

        stage.World.Touch(front, back, bFirst);

        Assert.Equal([toFront], front.Inbox());
        Assert.Equal([toBack], back.Inbox());
        Assert.Same(back, front.bumper);
        Assert.Same(front, back.bumper);
        Assert.Equal(2f, front.bumperValid);
        Assert.Equal(2f, back.bumperValid);
        Assert.Equal(Character.animateLength, front.animateTime);
        bool attacked = toBack == "attack";
        Assert.Equal(attacked ? 0.2f : -0.02f, back.bumpingCooldown, 5);
        Assert.Equal(-0.02f, front.bumpingCooldown, 5);
        Assert.Equal(attacked, stage.Lines.Contains("attackfront"));
    }

    [Fact]
    public void An_attacker_can_neither_attack_again_nor_be_launched_for_a_fifth_of_a_second()
    {
        var (front, back) = Pair(0f, 0f);
        stage.World.Touch(front, back);
        Assert.Equal(["attack"], back.Inbox());

        // At once: the attacker runs into the front again (no launch), then both turn round so the front runs
        // into the attacker from behind (no launch of the attacker either). A launch would answer "attack".
        stage.World.Touch(front, back);
        front.Transform.Rotation = back.Transform.Rotation = Tilefall.Engine.Core.Angles.FromEuler(0f, 180f, 0f);
        stage.World.Touch(front, back);
        Assert.Equal(["attack", "bump", "bump"], back.Inbox());
        Assert.Equal(["bump", "bump", "bump"], front.Inbox());

        // 0.2 s later the cooldown has run out and the first hit launches again (the steps turn both back to +z).
        stage.Frames(11, Step);
        stage.World.Touch(front, back);
        Assert.Equal(["attack", "bump", "bump", "attack"], back.Inbox());
    }

    [Fact]
    public void The_squash_flattens_the_pivot_then_gives_its_scale_back_after_a_fifth_of_a_second()
    {
        var (front, back) = Pair(180f, 0f);
        var pivot = front.Transform.GetChild(0);
        var rest = pivot.LocalScale;

        stage.World.Touch(front, back);
        stage.Frames(5, Step);

        // animateTime 0.1 s left: a = 0.1 × sin(π/2) = 0.1.
        Assert.Equal(rest.X * 0.8f, pivot.LocalScale.X, 4);
        Assert.Equal(rest.Y * 1.1f, pivot.LocalScale.Y, 4);
        Assert.Equal(rest.Z * 1.1f, pivot.LocalScale.Z, 4);
        stage.Frames(6, Step);
        Assert.Equal(rest, pivot.LocalScale);
    }

    [Fact]
    public void Turning_the_squash_axis_leaves_the_visible_body_where_it_was()
    {
        var (front, back) = Pair(180f, 30f);
        var body = front.realBody!;
        var position = body.Position;
        var rotation = body.Rotation;

        back.Transform.Position = new Vector3(0.6f, 0f, 0.2f);
        stage.World.Touch(front, back);

        Assert.Same(front.Transform.GetChild(0), body.Parent);
        Assert.True(Vector3.Distance(position, body.Position) < 1e-5f);
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, body.Rotation)) > 0.99999f);
        Assert.NotEqual(Quaternion.Identity, front.Transform.GetChild(0).LocalRotation);
    }
}
