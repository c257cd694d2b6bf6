/*
 * Puts characters into degenerate states on a small stage and checks that they carry on with
 * finite numbers. The constructor makes the settings object first; each test then adds its
 * characters, opens the stage and steps frames.
 */
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Regression;

/// <summary>Awkward set-ups that once crashed a start or spread not-a-number through a pose.</summary>
public sealed class ContactOnOneSpotTests : IDisposable
{
    private readonly Stage stage = new();

    public ContactOnOneSpotTests() => stage.Make<global>("global");

    public void Dispose() => stage.Dispose();

    [Fact]
    public void Two_characters_on_one_spot_push_apart_along_the_contact_normal()
    {
        // It starts 20 units away, so both characters get through their start before they are put
        // on one spot.
        var a = stage.MakeCharacter<Character>("a", new Vector3(0f, 0f, 20f));
        var b = stage.MakeCharacter<Character>("b", Vector3.Zero);
        stage.Open();
        stage.Frames(1, 0.02f);
        a.Transform.Position = b.Transform.Position;

        // With equal positions the offset between the two has no direction, so the normal, +X, is
        // the one to push along.
        stage.World.DeliverContact(a.Object, new Contact(b.Object, null, Vector3.Zero, Vector3.UnitX, Vector3.Zero));
        stage.Frames(1, 0.02f);

        var v = a.BodyOf().Velocity;
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
        Assert.True(v.X > 0f);
        var turn = a.Transform.GetChild(0).LocalRotation;
        Assert.True(float.IsFinite(turn.W));
    }

    [Fact]
    public void A_character_without_the_skin_its_rule_picks_says_so_and_plays_on()
    {
        var c = stage.MakeCharacter<Character>("bare", Vector3.Zero, skins: 0);
        stage.Open();

        stage.Frames(3, 0.02f);

        // Three frames ran, yet the error is expected once, not once per frame.
        Assert.Single(stage.Lines, l => l.StartsWith("error: Character 'bare' has no skin", StringComparison.Ordinal));
        Assert.Null(c.realBody);
        Assert.Contains(c, Character.Characters);
    }
}
