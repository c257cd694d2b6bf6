using System.Diagnostics;
using System.Globalization;
using Tilefall.Engine.Content;
using Tilefall.Engine.Core;
using Tilefall.Engine.Timing;

namespace Tilefall.Bench;

/// <summary>
/// The game's whole step against the bare physics library doing the same bodies with the same settings, on the first
/// arena (and on the arena grown to 100 and 1,000 characters). Each case builds both worlds, warms them up, then
/// runs them in turn, a block of steps each, for a number of pairs; the order flips every pair so a slow spell of the
/// machine hits both sides alike. A pair's ratio is the game's median step over the bare library's. The cases stay
/// inside the first 20 s of the match, before the first tiles drop.
/// </summary>
/// <remarks>
/// A plain harness rather than a benchmark library: both sides are simulations whose state moves on with every step,
/// so a step can be neither repeated from the same state nor run in a process of its own, and the point is the two
/// sides interleaved in one process.
/// </remarks>
internal static class Program
{
    private const int ProfiledSteps = 1000;

    // Steps both sides run before they are timed, once the bare side has been built from the game's world.
    private const int SettleSteps = 10;

    private static readonly TimeSpan CompilerWarmUp = TimeSpan.FromSeconds(5);

    private sealed record Case(int Characters, bool MultiThread, int WarmUp, int Block, int Pairs);

    public static int Main(string[] args)
    {
        string content = ContentFinder.Find(null, [AppContext.BaseDirectory, Environment.CurrentDirectory], out string? problem)
            ?? throw new DirectoryNotFoundException(problem);
        if (args.Length is 2 or 3 && args[0] == "snapshot")
        {
            FrameSnapshot.Write(content, args[1], args.Length == 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 300);
            return 0;
        }
        if (args.Length == 4 && args[0] == "profile")
            return Profile(content, args[1] == "bare", int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));
        if (args.Length == 3 && args[0] == "bytes")
            return Bytes(content, int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));
        if (args.Length == 3 && args[0] == "contacts")
            return Contacts(content, int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));
        int pairs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int p) && p > 0 ? p : 7;
        var cases = new[]
        {
            new Case(12, false, 150, 60, Math.Max(pairs, 9)),
            new Case(100, false, 50, 30, pairs),
            new Case(1000, false, 20, 10, pairs),
            new Case(1000, true, 20, 10, pairs),
        };
        Console.WriteLine($"date      {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        Console.WriteLine($"machine   {CpuModel()}, {Environment.ProcessorCount} logical processors");
        Console.WriteLine($"runtime   .NET {Environment.Version}");
        Console.WriteLine($"load      {LoadAverage()} (1, 5, 15 min) at the start");
        Console.WriteLine();
        WarmUpCompiler(content);
        Console.WriteLine("characters threads | bare ms/step  game ms/step  game steps/s | ratio min  median  max | B/step bare  game  game outside library | contacts/step bare  game | alive bare game");
        foreach (var c in cases)
            Run(content, c);
        Console.WriteLine();
        Console.WriteLine($"load      {LoadAverage()} (1, 5, 15 min) at the end");
        return 0;
    }

    // The runtime compiles a method quickly first and again, optimised, once it has run a while and the start-up has
    // quietened: a fresh process would time the first cases in code of the quick kind. So first both sides play
    // throwaway matches on the first arena, in turn, until their code has settled; the cases then time settled code.
    private static void WarmUpCompiler(string content)
    {
        var started = Stopwatch.StartNew();
        for (ulong m = 1; started.Elapsed < CompilerWarmUp; m++)
        {
            using var game = new GameArena(content, 12, seed: m, multiThread: false);
            using var bare = new BareArena(ArenaPlan.Of(game), multiThread: false);
            for (int i = 0; i < ProfiledSteps; i++)
            {
                game.Step();
                bare.Step(game.FixedStep);
            }
        }
    }

    private static void Run(string content, Case c)
    {
        using var game = new GameArena(content, c.Characters, seed: 1, c.MultiThread);
        float dt = game.FixedStep;
        // The bare side starts from the game's world once its characters have landed: the same bodies where they are,
        // at the same speeds. A body resting within the solver's allowed overlap stays at the depth it landed at, and
        // that depth decides whether a character over a seam touches one tile or two, so the two sides land once.
        for (int i = 0; i < c.WarmUp; i++)
            game.Step();
        var plan = ArenaPlan.Of(game);
        using var bare = new BareArena(plan, c.MultiThread);
        for (int i = 0; i < SettleSteps; i++)
        {
            game.Step();
            bare.Step(dt);
        }
        var ratios = new List<double>();
        var bareTimes = new List<double>();
        var gameTimes = new List<double>();
        long bareBytes = 0, gameBytes = 0, libraryBefore = game.Physics.LibraryAllocatedBytes;
        long bareContacts = 0, gameContacts = 0;
        void BareStep() => bare.Step(dt);
        int BareContacts() => bare.Contacts;
        int GameContacts() => game.Physics.LibraryContactCount;
        for (int pair = 0; pair < c.Pairs; pair++)
        {
            bare.TrimTo(game.Alive);
            double b, g;
            long bb, gb, bc, gc;
            if (pair % 2 == 0)
            {
                b = Block(c.Block, BareStep, BareContacts, out bb, out bc);
                g = Block(c.Block, game.Step, GameContacts, out gb, out gc);
            }
            else
            {
                g = Block(c.Block, game.Step, GameContacts, out gb, out gc);
                b = Block(c.Block, BareStep, BareContacts, out bb, out bc);
            }
            bareTimes.Add(b);
            gameTimes.Add(g);
            ratios.Add(g / b);
            bareBytes += bb;
            gameBytes += gb;
            bareContacts += bc;
            gameContacts += gc;
        }
        ratios.Sort();
        int steps = c.Block * c.Pairs;
        long outside = gameBytes - (game.Physics.LibraryAllocatedBytes - libraryBefore);
        double bareC = (double)bareContacts / steps, gameC = (double)gameContacts / steps;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{c.Characters,10} {(c.MultiThread ? "many" : "one"),7} | {Median(bareTimes),12:F3}  {Median(gameTimes),12:F3}  {1000.0 / Median(gameTimes),12:F0} | {ratios[0],9:F2}  {Median(ratios),6:F2}  {ratios[^1],4:F2} | {bareBytes / steps,11}  {gameBytes / steps,4}  {outside / steps,20} | {bareC,18:F0}  {gameC,4:F0} | {bare.Alive,10} {game.Alive,4}"));
        double apart = Math.Abs(gameC - bareC) / Math.Max(1.0, Math.Max(gameC, bareC));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"           bodies: game {plan.Kinds}; bare {bare.Kinds}; contacts {(apart <= 0.05 ? "matched" : "NOT COMPARABLE")} ({apart * 100:F1} % apart)"));
        // One line a case for bench/run-all.sh to read.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"row step {c.Characters} {(c.MultiThread ? "many" : "one")} ratio={Median(ratios):F3} game_steps_s={1000.0 / Median(gameTimes):F1} bare_steps_s={1000.0 / Median(bareTimes):F1} bare_B={bareBytes / steps} game_B={gameBytes / steps} outside_B={outside / steps} bare_contacts={bareC:F1} game_contacts={gameC:F1} comparable={(apart <= 0.05 ? "yes" : "no")}"));
    }

    // The game's bytes a step outside the physics library, every 100 steps of a match on the grown arena: whether what
    // the timed cases see dies away or stays.
    private static int Bytes(string content, int characters, int steps)
    {
        using var game = new GameArena(content, characters, seed: 1, multiThread: false);
        using var sampler = new AllocationSampler();
        // How many components the frame loop visits for each that runs (reflection: the lists are the engine's own).
        var lifecycle = typeof(World).GetProperty("Lifecycle", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(game.World)!;
        foreach (var name in new[] { "FrameList", "PhysicsList" })
        {
            var list = (List<Component>)lifecycle.GetType().GetProperty(name)!.GetValue(lifecycle)!;
            Console.WriteLine($"{name}: {list.Count} components, {list.Count(c => c.IsActiveAndEnabled)} switched on");
        }
        Console.WriteLine("steps      all B/step  outside the library B/step  alive");
        for (int done = 0; done < steps; done += 100)
        {
            long before = GC.GetAllocatedBytesForCurrentThread(), library = game.Physics.LibraryAllocatedBytes;
            for (int i = 0; i < 100; i++)
                game.Step();
            long all = GC.GetAllocatedBytesForCurrentThread() - before;
            long outside = all - (game.Physics.LibraryAllocatedBytes - library);
            Console.WriteLine($"{done + 100,5} {all / 100,15} {outside / 100,27} {game.Alive,6}");
        }
        Console.WriteLine("allocation samples by type (about one per 100 KB):");
        foreach (var (type, count) in sampler.ByType.OrderByDescending(kv => kv.Value))
            Console.WriteLine($"{count,6}  {type}");
        return 0;
    }

    // Both sides stepped in turn from the same start, the contacts of each printed every so many steps: to see where
    // they part.
    private static int Contacts(string content, int characters, int steps)
    {
        using var game = new GameArena(content, characters, seed: 1, multiThread: false);
        for (int i = 0; i < 50; i++)
            game.Step();
        var plan = ArenaPlan.Of(game);
        using var bare = new BareArena(plan, multiThread: false);
        Console.WriteLine($"bodies: game {plan.Kinds}; bare {bare.Kinds}");
        Console.WriteLine("step  contacts bare game  alive bare game");
        for (int i = 1; i <= steps; i++)
        {
            game.Step();
            bare.Step(game.FixedStep);
            if (i <= 5 || i % 50 == 0)
                Console.WriteLine($"{i,4}  {bare.Contacts,13} {game.Physics.LibraryContactCount,4}  {bare.Alive,10} {game.Alive,4}  two or more contacts: bare {bare.CharactersTouchingMore}");
        }
        return 0;
    }

    // One side alone, for a profiler to look at (perf record -g with DOTNET_PerfMapEnabled=1, or dotnet-trace): the
    // match's first 20 s over and over, each time in a new world of that side only (the bare side's built from a
    // game world that is then let go).
    private static int Profile(string content, bool bareSide, int characters, int matches)
    {
        for (int m = 0; m < matches; m++)
        {
            int alive;
            if (bareSide)
            {
                ArenaPlan plan;
                using (var source = new GameArena(content, characters, seed: (ulong)m + 1, multiThread: false))
                    plan = ArenaPlan.Of(source);
                using var bare = new BareArena(plan, multiThread: false);
                for (int i = 0; i < ProfiledSteps; i++)
                    bare.Step(new Clock().FixedStep);
                alive = bare.Alive;
            }
            else
            {
                using var game = new GameArena(content, characters, seed: (ulong)m + 1, multiThread: false);
                for (int i = 0; i < ProfiledSteps; i++)
                    game.Step();
                alive = game.Alive;
            }
            Console.WriteLine($"match {m}: {alive} characters left");
        }
        return 0;
    }

    // Times each step of a block alone; the block's figure is its median step. Bytes are every thread's; contacts are
    // summed over the block's steps.
    private static double Block(int steps, Action step, Func<int> contacts, out long bytes, out long contactSum)
    {
        var times = new double[steps];
        contactSum = 0;
        long before = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            contactSum += contacts();
        }
        bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        return Median(times);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2.0;
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static string CpuModel()
    {
        if (File.Exists("/proc/cpuinfo"))
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                if (line.StartsWith("model name", StringComparison.Ordinal))
                    return line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
            }
        }
        return "unknown CPU";
    }
}
