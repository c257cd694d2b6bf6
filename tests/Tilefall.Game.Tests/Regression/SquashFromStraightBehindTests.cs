using System.Numerics;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Regression;

/// <summary>
/// A hit from straight behind once turned the squash axis by asin of a dot product a rounding step past 1:
/// not a number, which spread into the pivot's rotation and the visible body's pose.
/// </summary>
public sealed class SquashFromStraightBehindTests : IDisposable
{
    private readonly Stage stage = new();

    public SquashFromStraightBehindTests() => stage.Make<global>("global");

    public void Dispose() => stage.Dispose();

    [Theory]
    [InlineData(4f)]
    [InlineData(15f)]
    [InlineData(52f)]
    public void A_hit_from_exactly_behind_keeps_every_pose_a_number(float yaw)
    {
        var victim = stage.MakeCharacter<Character>("victim", new Vector3(0.5f, 0f, 0.25f), yaw);
        var attacker = stage.MakeCharacter<Character>("attacker", new Vector3(5f, 0f, 5f), yaw);
        stage.Open();
        stage.Frames(1, 0.02f);
        var forward = victim.Transform.Forward;
        attacker.Transform.Position = victim.Transform.Position - forward * 1.2f;
        var n = Vector3.Normalize(victim.Transform.Position - attacker.Transform.Position);
        Assert.True(Vector3.Dot(n, forward) > 1f, "the fixture must reproduce the rounding past 1");
        var bodyAt = victim.realBody!.Position;

        stage.World.Touch(victim, attacker);

        Assert.Equal(["attack"], attacker.Inbox());
        var pivot = victim.Transform.GetChild(0).LocalRotation;
        Assert.True(float.IsFinite(pivot.X) && float.IsFinite(pivot.Y) && float.IsFinite(pivot.Z) && float.IsFinite(pivot.W));
        // Straight behind: the squash axis turns a quarter turn, and the visible body stays put.
        Assert.Equal(90f, 2f * MathF.Asin(MathF.Abs(pivot.Y)) * Tilefall.Engine.Core.Angles.RadToDeg, 2);
        Assert.True(Vector3.Distance(bodyAt, victim.realBody.Position) < 1e-4f);

        // The launch then carries the character off with every pose still a number.
        stage.Frames(3, 0.02f);
        var body = victim.realBody.Position;
        Assert.True(float.IsFinite(body.X) && float.IsFinite(body.Y) && float.IsFinite(body.Z));
        Assert.True(float.IsFinite(victim.Transform.Position.X));
    }
}
