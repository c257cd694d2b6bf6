using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Physics;

namespace Tilefall.Bench;

/// <summary>
/// Times the physics step: the raw world with 12 upright characters on a 20×20 tile floor, the same scene through
/// scene objects and components, and 100 and 1,000 characters crowding or wandering. Every character is turned to its
/// heading and driven by a force each step, as the game does. Plain timing (median, mean and 95th percentile of single
/// steps after a warm-up) and bytes allocated per step. Run with -c Release; the argument is the number of rounds.
/// </summary>
internal static class Program
{
    private const float Dt = 0.02f;

    public static int Main(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int r) ? r : 3;
        Console.WriteLine($"date      {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        Console.WriteLine($"machine   {CpuModel()}, {Environment.ProcessorCount} logical processors, {Environment.OSVersion}");
        Console.WriteLine($"runtime   .NET {Environment.Version}");
        Console.WriteLine($"rounds    {rounds} (each scene is measured once a round; the best and the middle round's medians are shown)");
        var scenes = new (string Name, Func<Result> Run)[]
        {
            ("12 characters on 400 tiles, regular", () => Raw(20, 12, Layout.Rings, false, 3000)),
            ("12 characters on 400 tiles, deterministic", () => Raw(20, 12, Layout.Rings, true, 3000)),
            ("12 characters on 400 tiles, deterministic, with steering", () => Raw(20, 12, Layout.Rings, true, 3000, timeSteering: true)),
            ("12 characters on 400 tiles, as objects (deterministic)", () => Objects(20, 12, 3000)),
            ("100 characters on 400 tiles, crowding, deterministic", () => Raw(20, 100, Layout.Rings, true, 600)),
            ("100 characters on 900 tiles, wandering, regular", () => Raw(30, 100, Layout.Wander, false, 600)),
            ("100 characters on 900 tiles, wandering, deterministic", () => Raw(30, 100, Layout.Wander, true, 600)),
            ("1000 characters on 1600 tiles, crowding, deterministic", () => Raw(40, 1000, Layout.Rings, true, 150)),
            ("1000 characters on 4900 tiles, wandering, regular", () => Raw(70, 1000, Layout.Wander, false, 150)),
            ("1000 characters on 4900 tiles, wandering, deterministic", () => Raw(70, 1000, Layout.Wander, true, 150)),
        };
        var results = new List<Result>[scenes.Length];
        for (int i = 0; i < scenes.Length; i++)
            results[i] = [];
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < scenes.Length; i++)
                results[i].Add(scenes[i].Run());
        }
        Console.WriteLine();
        Console.WriteLine($"{"scene (time per physics step)",-58} {"best",9} {"middle",9} {"p95",9} {"B/step",7}");
        for (int i = 0; i < scenes.Length; i++)
        {
            var byMedian = results[i].OrderBy(x => x.Median).ToList();
            var middle = byMedian[byMedian.Count / 2];
            Console.WriteLine($"{scenes[i].Name,-58} {byMedian[0].Median,6:F3} ms {middle.Median,6:F3} ms {middle.P95,6:F3} ms {middle.BytesPerStep,7}");
        }
        Rays(20, 12);
        return 0;
    }

    private readonly record struct Result(double Median, double P95, long BytesPerStep);

    private static Result Raw(int n, int characters, Layout layout, bool deterministic, int steps, bool timeSteering = false)
    {
        using var world = new PhysicsWorld(new PhysicsSettings { Deterministic = deterministic });
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                var tile = world.CreateBody(BodyKind.Kinematic, TileCentre(n, i, j), Quaternion.Identity);
                tile.Layer = 10;
                tile.AddShape(ShapeDesc.Box(new Vector3(1f, 0.5f, 1f)));
            }
        }
        var bodies = new List<PhysicsBody>();
        for (int k = 0; k < characters; k++)
        {
            var c = world.CreateBody(BodyKind.Dynamic, Spawn(n, k, characters, layout), Quaternion.Identity);
            c.FreezeRotation = true;
            c.Layer = 11;
            c.AddShape(ShapeDesc.Capsule(0.5f, 2f));
            bodies.Add(c);
        }
        int step = 0;
        Action steer = () =>
        {
            for (int k = 0; k < bodies.Count; k++)
            {
                var c = bodies[k];
                var heading = Heading(n, k, step, c.Position, layout);
                c.Teleport(c.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z)));
                c.AddForce((heading * 5f - c.Velocity with { Y = 0f }) * 8f);
                c.Layer = world.CastRay(c.Position, -Vector3.UnitY, 10f, 1 << 10, out _) ? 11 : 0;
            }
            step++;
        };
        // With steering timed too, this is what the object scene below does by hand: the fair comparison for it.
        var samples = timeSteering
            ? Measure(steps, () => { }, () => { steer(); world.Step(Dt); }, out long bytes)
            : Measure(steps, steer, () => world.Step(Dt), out bytes);
        return Summarise(samples, bytes);
    }

    private static Result Objects(int n, int characters, int steps)
    {
        using var world = new World(seed: 1);
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                var tile = world.CreateObject($"tile {i},{j}");
                tile.Layer = 10;
                tile.Transform.Position = TileCentre(n, i, j);
                tile.Add<Body>().isKinematic = true;
                tile.Add<BoxCollider>().size = new Vector3(1f, 0.5f, 1f);
            }
        }
        for (int k = 0; k < characters; k++)
        {
            var c = world.CreateObject($"character {k}");
            c.Layer = 11;
            c.Transform.Position = Spawn(n, k, characters, Layout.Rings);
            c.Add<Body>().freezeRotation = true;
            c.Add<CapsuleCollider>();
            var steer = c.Add<Steer>();
            steer.index = k;
            steer.floorSize = n;
        }
        // One frame, one physics step: the frame's other work is nothing but the steering components.
        var samples = Measure(steps, () => { }, () => world.RunFrame(Dt), out long bytes);
        return Summarise(samples, bytes);
    }

    private static void Rays(int n, int characters)
    {
        using var world = new PhysicsWorld();
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                var tile = world.CreateBody(BodyKind.Kinematic, TileCentre(n, i, j), Quaternion.Identity);
                tile.Layer = 10;
                tile.AddShape(ShapeDesc.Box(new Vector3(1f, 0.5f, 1f)));
            }
        }
        for (int k = 0; k < characters; k++)
            world.CreateBody(BodyKind.Dynamic, Spawn(n, k, characters, Layout.Rings), Quaternion.Identity).AddShape(ShapeDesc.Capsule(0.5f, 2f));
        world.Step(Dt);
        const int rays = 200_000;
        int hits = 0;
        for (int i = 0; i < 1000; i++)
            hits += world.CastRay(new Vector3(i % 19 - 9f, 1f, i % 17 - 8f), -Vector3.UnitY, 10f, 1 << 10, out _) ? 1 : 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < rays; i++)
            hits += world.CastRay(new Vector3(i % 19 - 9f, 1f, i % 17 - 8f), -Vector3.UnitY, 10f, 1 << 10, out _) ? 1 : 0;
        double us = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0 / rays;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"ray cast down onto the floor (400 tiles, 12 characters): {us:F2} µs a ray, {bytes} B in {rays} rays ({hits} hits)");
    }

    private static double[] Measure(int steps, Action before, Action step, out long bytesPerStep)
    {
        int warmUp = Math.Max(100, steps / 10);
        for (int i = 0; i < warmUp; i++)
        {
            before();
            step();
        }
        var samples = new double[steps];
        long allocated = 0;
        for (int i = 0; i < steps; i++)
        {
            before();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            step();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        bytesPerStep = allocated / steps;
        return samples;
    }

    private static Result Summarise(double[] samples, long bytes)
    {
        Array.Sort(samples);
        return new Result(samples[samples.Length / 2], samples[(int)(samples.Length * 0.95)], bytes);
    }

    public static Vector3 TileCentre(int n, int i, int j) => new(i - (n - 1) * 0.5f, -0.25f, j - (n - 1) * 0.5f);

    // Characters start on a grid over the middle of the floor: close together to crowd, 2 m apart to wander.
    public static Vector3 Spawn(int n, int k, int count, Layout layout)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        float spacing = layout == Layout.Wander ? 2f : MathF.Min(2f, (n - 4f) / side);
        float x = (k % side - (side - 1) * 0.5f) * spacing;
        float z = (k / side - (side - 1) * 0.5f) * spacing;
        return new Vector3(x, 1f, z);
    }

    // Crowding: each character heads for its point on one of seven slowly turning rings, so they meet and push.
    // Wandering: each keeps a slowly turning heading of its own and turns back toward the middle near the rim.
    public static Vector3 Heading(int n, int k, int step, Vector3 position, Layout layout)
    {
        Vector3 d;
        if (layout == Layout.Rings)
        {
            float a = step * 0.01f + k * 2.39996f;
            float r = n * (0.15f + 0.2f * (k % 7) / 7f);
            d = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r) - position;
        }
        else
        {
            float a = k * 2.39996f + step * 0.004f * (k % 3 - 1);
            d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            if (new Vector2(position.X, position.Z).Length() > n * 0.4f)
                d = -position;
        }
        d.Y = 0f;
        float len = d.Length();
        return len > 1e-4f ? d / len : Vector3.UnitZ;
    }

    private static string CpuModel()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                if (line.StartsWith("model name", StringComparison.Ordinal))
                    return line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
            }
        }
        catch (IOException)
        {
        }
        return "unknown CPU";
    }
}

internal enum Layout
{
    Rings,
    Wander,
}

/// <summary>What a character does every physics step, roughly: face its heading, drive toward it, test the floor below.</summary>
public sealed class Steer : Component
{
    public int index;
    public int floorSize;
    private int step;

    protected override void OnPhysicsStep()
    {
        var body = Object.Get<Body>()!;
        var position = Transform.Position;
        var heading = Program.Heading(floorSize, index, step++, position, Layout.Rings);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));
        body.AddForce((heading * 5f - body.Velocity with { Y = 0f }) * 8f);
        Object.Layer = World.CastRay(position, -Vector3.UnitY, 10f, 1 << 10, out _) ? 11 : 0;
    }
}
