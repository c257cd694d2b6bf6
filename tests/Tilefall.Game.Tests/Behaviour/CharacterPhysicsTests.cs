using System.Numerics;
using Tilefall.Engine.Bodies;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>Driving, the speed cap, pushes and the floor test on real rigid bodies.</summary>
public sealed class CharacterPhysicsTests : IDisposable
{
    private const float Step = 0.02f;

    private readonly Stage stage = new();
    private readonly global settings;

    public CharacterPhysicsTests()
    {
        settings = stage.Make<global>("global");
        settings.force = 8f;
    }

    public void Dispose() => stage.Dispose();

    private T Started<T>(T character) where T : Character
    {
        stage.Open();
        stage.Frames(1, Step);
        return character;
    }

    [Fact]
    public void The_drive_accelerates_along_the_heading_by_force_per_unit_of_mass_each_step()
    {
        var c = Started(stage.MakeCharacter<Character>("c", Vector3.Zero, yawDegrees: 90f));
        c.BodyOf().mass = 3f;
        c.BodyOf().Velocity = Vector3.Zero;

        stage.Frames(5, Step);

        // 8 units/s² for 5 steps of 0.02 s, whatever the mass: 0.8 units/s along +x.
        var v = c.BodyOf().Velocity;
        Assert.Equal(0.8f, v.X, 3);
        Assert.Equal(0f, v.Y, 3);
        Assert.Equal(0f, v.Z, 3);
    }

    [Theory]
    // speed along the heading (+z) before the step → after it; walkSpeed 1.5, maxSpeed 6, 0.16 a step of drive
    [InlineData(1.4f, 1.56f)]
    [InlineData(1.5f, 1.66f)] // at the limit: still driven
    [InlineData(1.6f, 1.6f)] // above it: coasts
    [InlineData(10f, 6f)] // above the cap: pulled back to it and not driven
    [InlineData(-10f, -6f)]
    public void A_bot_is_driven_up_to_its_walking_speed_and_no_body_exceeds_the_cap(float before, float after)
    {
        var c = Started(stage.MakeCharacter<Character>("c", Vector3.Zero));
        c.BodyOf().Velocity = new Vector3(0f, 0f, before);

        stage.Frames(1, Step);

        Assert.Equal(after, c.BodyOf().Velocity.Z, 3);
    }

    [Fact]
    public void The_player_is_driven_up_to_its_own_limit()
    {
        stage.World.NewStore();
        var p = Started(stage.MakeCharacter<Player>("player", Vector3.Zero));
        p.BodyOf().Velocity = new Vector3(0f, 0f, 1.6f);

        stage.Frames(1, Step);

        Assert.Equal(1.76f, p.BodyOf().Velocity.Z, 3);
    }

    [Fact]
    public void The_cap_holds_a_falling_character_to_the_top_speed()
    {
        var c = Started(stage.MakeCharacter<Character>("c", new Vector3(0f, 500f, 0f), gravity: true));
        stage.Frames(120, Step);
        var v = c.BodyOf().Velocity;
        // Gravity adds its share after the cap within each step, so the length settles within one step of it.
        Assert.InRange(v.Length(), 6f, 6f + 9.81f * Step + 0.2f);
        Assert.True(v.Y < -5.5f);
    }

    [Theory]
    // masses, attack force → speed change of each along the line between them (away from the other is positive)
    [InlineData(1f, 1f, 50f, 1f, 1f)] // equal masses: a push of bumperForce × m each, so 50 × 0.02
    [InlineData(4f, 1f, 50f, 0.5f, 2f)] // k = √(4 × 1) = 2: the heavy one gains 50 × 2 / 4 × 0.02
    public void Face_to_face_each_character_is_pushed_away_from_the_other(float massA, float massB, float bumperForce, float awayA, float awayB)
    {
        settings.bumperForce = bumperForce;
        settings.force = 0f;
        var a = stage.MakeCharacter<Character>("a", new Vector3(0f, 0f, 3f), yawDegrees: 180f);
        var b = stage.MakeCharacter<Character>("b", Vector3.Zero);
        Started(a).BodyOf().mass = massA;
        b.BodyOf().mass = massB;

        stage.World.Touch(a, b);
        stage.Frames(1, Step);

        Assert.Equal(awayA, a.BodyOf().Velocity.Z, 3);
        Assert.Equal(-awayB, b.BodyOf().Velocity.Z, 3);
        Assert.Equal(["bump"], a.Inbox());
        Assert.Equal(["bump"], b.Inbox());
    }

    [Fact]
    public void Hit_from_behind_the_front_character_is_launched_forward_and_the_attacker_only_bounced()
    {
        settings.bumperForce = 50f;
        settings.attackForce = 100f;
        settings.force = 0f;
        var front = stage.MakeCharacter<Character>("front", new Vector3(0f, 0f, 3f));
        var back = stage.MakeCharacter<Character>("back", Vector3.Zero);
        Started(front);

        stage.World.Touch(front, back);
        stage.Frames(1, Step);

        // Front: 50 × 0.02 away from the attacker plus 100 × 0.02 along its own heading, both +z.
        Assert.Equal(3f, front.BodyOf().Velocity.Z, 3);
        Assert.Equal(-1f, back.BodyOf().Velocity.Z, 3);
        Assert.Equal(["bump"], front.Inbox());
        Assert.Equal(["attack"], back.Inbox());
    }

    [Theory]
    // floor layer and its depth below the character → on the floor?
    [InlineData(10, 0.5f, true)]
    [InlineData(10, 9.5f, true)]
    [InlineData(10, 10.6f, false)]
    [InlineData(9, 0.5f, false)]
    [InlineData(0, 0.5f, false)]
    public void A_character_stands_on_layer_11_over_floor_within_ten_units_and_on_layer_0_otherwise(int layer, float depth, bool onFloor)
    {
        var tile = stage.Make("tile");
        tile.Layer = layer;
        tile.Transform.Position = new Vector3(0f, -depth, 0f);
        tile.Add<BoxCollider>().size = new Vector3(4f, 0.2f, 4f);
        var c = Started(stage.MakeCharacter<Character>("c", Vector3.Zero));

        stage.Frames(1, Step);

        Assert.Equal(onFloor ? 11 : 0, c.Object.Layer);
        Assert.Equal(!onFloor, c.fall);
    }
}
