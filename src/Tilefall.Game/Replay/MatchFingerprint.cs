using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Tilefall.Engine.Bodies;
using Tilefall.Engine.Core;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Progress;

namespace Tilefall.Game.Replay;

/// <summary>
/// The state of a match in one short text: game time, physics steps, the random generator, the points the progress
/// store holds and, for every object of the match — a character, a tile, anything with a body — its name, whether it
/// is on, where it stands and how it is turned and sized; for characters also life, size, headings, name and
/// velocity, for tiles their countdown. Screens are left out: the panels and labels over the match are how it is
/// shown, not what it is, and a match watched again may lay them out otherwise. Two worlds that played the same match
/// frame for frame give the same fingerprint, down to the last bit of a float.
/// </summary>
public static class MatchFingerprint
{
    public static string Of(World world)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var data = new MemoryStream();
        using (var w = new BinaryWriter(data, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(world.Time.Now);
            w.Write(world.Time.PhysicsSteps);
            var r = world.Random.State;
            w.Write(r.S0);
            w.Write(r.S1);
            w.Write(r.S2);
            w.Write(r.S3);
            w.Write(cGamePlay.Instance?.Point ?? 0);
            var objects = world.Objects;
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o.Transform.Root.Object.KeptAcrossLoads || !IsOfTheMatch(o))
                    continue;
                w.Write(o.Name);
                w.Write(o.ActiveSelf);
                Write(w, o.Transform.Position);
                var q = o.Transform.Rotation;
                Write(w, new Vector3(q.X, q.Y, q.Z));
                w.Write(q.W);
                Write(w, o.Transform.LocalScale);
                if (o.Get<Character>() is { } c)
                {
                    w.Write(c.alive);
                    w.Write(c.fall);
                    w.Write(c.scale);
                    w.Write(c.showName);
                    Write(w, c.direction);
                    Write(w, c.targetDirection);
                }
                if (o.Get<Body>() is { } body)
                    Write(w, body.Velocity);
                if (o.Get<BrickFall>() is { } tile)
                    w.Write(tile.fallingTime);
            }
        }
        hash.AppendData(data.GetBuffer().AsSpan(0, (int)data.Length));
        // Half of the digest is plenty to tell two matches apart, and reads more easily.
        return Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 16));
    }

    private static bool IsOfTheMatch(SceneObject o) => o.Get<Character>() is not null || o.Get<Body>() is not null || o.Get<BrickFall>() is not null;

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void Write(BinaryWriter w, Vector2 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
    }
}
