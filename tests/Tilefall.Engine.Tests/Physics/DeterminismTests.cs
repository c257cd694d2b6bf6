/*
 * Plays one scripted physics scene twice and demands the same outcome, positions compared bit by
 * bit and contacts compared as text. ScriptedRun builds its own world on each call, so the two
 * runs share nothing but the script, whose forces, moves and changes depend only on the step
 * number and the character's index. The test then compares a single-threaded run with a second
 * one, single-threaded or multi-threaded.
 */
using System.Numerics;
using Tilefall.Engine.Bodies;
using Tilefall.Engine.Physics;
using static Tilefall.Engine.Tests.Physics.PhysicsScenes;

namespace Tilefall.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    // Twelve characters pushed about on a 20×20 floor while tiles drop, one character leaves and comes back, one grows,
    // one changes layer. Returns every position after every step, as bits, and the contact reports in order.
    private static (List<int> Bits, List<string> Contacts) ScriptedRun(bool multiThreaded = false)
    {
        using var world = new PhysicsWorld(new PhysicsSettings { Deterministic = true }) { MultiThreaded = multiThreaded };
        var log = new ContactLog();
        world.ContactListener = log;
        var tiles = Tiles(world, 20);
        var characters = new List<PhysicsBody>();
        for (int k = 0; k < 12; k++)
        {
            var c = Character(world, -7f + (k % 4) * 4.3f, -6f + (k / 4) * 5.1f);
            c.LinearDrag = 0.5f;
            c.Owner = k;
            characters.Add(c);
        }

        var bits = new List<int>();
        for (int step = 0; step < 300; step++)
        {
            for (int k = 0; k < characters.Count; k++)
            {
                // The 1.7 per character spreads the directions out, so at step 0 character 0
                // starts at angle 0 and character 1 at 1.7 radians.
                float a = step * 0.05f + k * 1.7f;
                characters[k].AddForce(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a * 1.3f)) * 40f);
            }
            if (step >= 100)
            {
                // The same tile is chosen for ten steps and then the next in its row: steps 100 to
                // 109 move tile 10, steps 200 to 209 tile 0. By step 299 each of the 20 tiles in
                // that row has had its turn.
                var tile = tiles[(step / 10) % 20, 7]!;
                var p = tile.Position;
                tile.MoveTo(p with { Y = p.Y - 0.1f }, Quaternion.CreateFromAxisAngle(Vector3.UnitX, step * 0.01f));
            }
            if (step == 150)
                world.RemoveBody(characters[3]);
            // The same body object returns, so it still carries its Owner number and the contact
            // texts stay comparable.
            if (step == 200)
                world.AddBody(characters[3]);
            if (step == 120)
                characters[5].Shapes[0].Set(ShapeDesc.Capsule(0.5f, 2f).Scaled(new Vector3(1.6f)));
            if (step == 130)
                characters[6].Mass = 3f;
            if (step == 170)
                characters[7].Layer = 3;

            world.Step(Dt);

            foreach (var body in world.Bodies)
            {
                var q = body.Position;
                // Stored as integers, 0 and −0 count as different, which a float comparison would
                // let pass.
                bits.Add(BitConverter.SingleToInt32Bits(q.X));
                bits.Add(BitConverter.SingleToInt32Bits(q.Y));
                bits.Add(BitConverter.SingleToInt32Bits(q.Z));
            }
        }
        var contacts = log.Begins.Select(c => $"{c.BodyA.Owner}/{c.BodyB.Owner}@{c.Point.X:R},{c.Point.Y:R},{c.Point.Z:R}").ToList();
        return (bits, contacts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_same_scripted_run_twice_gives_the_same_positions_bit_for_bit(bool secondMultiThreaded)
    {
        var first = ScriptedRun();
        // Spread over the library's worker threads, the repeatable solve still gives the very same run.
        var second = ScriptedRun(secondMultiThreaded);

        Assert.True(first.Contacts.Count > 20, $"the run has contacts to compare: {first.Contacts.Count}");
        Assert.Equal(first.Bits.Count, second.Bits.Count);
        // Counts the equal values before the first difference. Zip stops at the shorter list, so
        // the counts are compared first. Each body adds three values, so a result of 7 means the Y
        // (7 % 3 = 1) of the third body listed (7 / 3 = 2).
        int firstDifference = first.Bits.Zip(second.Bits).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(firstDifference == first.Bits.Count, $"positions differ from value {firstDifference} on");
        Assert.Equal(first.Contacts, second.Contacts);
    }
}
