using System.Globalization;
using Microsoft.Data.Sqlite;
using Tilefall.Engine.Storage;

// A stand-in for a running copy of the game, started by the store's tests as a child process. Modes:
//   write <folder> [prefix] [rounds]  writes rounds of values and reports each write on standard output once
//       the call has returned and the store reports no problem, one line per key: "int <key> <value>",
//       "float <key> <bit pattern>" or "string <key> <value>". Each round writes one single key (int, float or
//       string in turn), a pair of keys as one batch, and the key "shared" (which two copies fight over).
//       Without a round count it runs until it is killed. A store that reports a problem ends it with exit 3.
//   fill <folder>  the same rounds, each with a long string more, until the store reports a problem, then 20
//       more that must read back from memory; prints "problem <kind> <rounds kept>" and ends with exit 0 (4 if a
//       kept value reads wrong).
//   play <folder>  a store driven line by line from standard input (see Play below).
//   check <folder> <reports file>  opens the store after a "write" run was killed and checks the reports that run
//       printed: the store opens with no log line, every reported write is stored (the key "shared" holds its last
//       reported value or the next round's), and every batch begun is stored whole or not at all. Prints
//       "ok <writes> <batches>", or what is wrong and ends with exit 1.
//   hold-write-lock <folder>  holds SQLite's write lock on the store's file until standard input closes.
//   hold-folder <folder>  holds the data folder's lock until standard input closes; prints "held", "busy" (another
//       holds it) or "unheld" (the folder cannot hold a lock file).
// Store log lines go to standard error, each beginning "log: ".
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Tilefall.StoreProbe write|fill|play|hold-write-lock|hold-folder <folder> ...");
    return 2;
}
var folder = args[1];
var output = Console.Out;
void Log(string line) => Console.Error.WriteLine("log: " + line);
// One write call per line, so a kill leaves at most the last line unfinished.
void Report(string type, string key, string value) => output.Write($"{type} {key} {value}\n");

switch (args[0])
{
    case "write":
    {
        var prefix = args.Length > 2 ? args[2] : "p";
        var rounds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : int.MaxValue;
        using var store = KeyStore.Open(folder, Log);
        for (var i = 0; i < rounds; i++)
        {
            foreach (var (type, key, value) in Round(store, prefix, i))
            {
                if (store.Problem is { } problem)
                {
                    Console.Error.WriteLine(problem);
                    return 3;
                }
                Report(type, key, value);
            }
        }
        return 0;
    }
    case "fill":
    {
        using var store = KeyStore.Open(folder, Log);
        var i = 0;
        for (; store.Problem is null; i++)
        {
            foreach (var (type, key, value) in FillRound(store, i))
            {
                if (store.Problem is null)
                    Report(type, key, value);
            }
        }
        for (var kept = 0; kept < 20; kept++, i++)
        {
            foreach (var (type, key, value) in FillRound(store, i))
            {
                if (Read(store, type, key) != value)
                {
                    Console.Error.WriteLine($"{key} reads {Read(store, type, key)} from memory, not {value}");
                    return 4;
                }
            }
        }
        output.Write($"problem {store.ProblemKind} 20\n");
        return 0;
    }
    case "play":
        return Play();
    case "check":
        return Check(args[2]);
    case "hold-write-lock":
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(folder, KeyStore.FileName),
            Pooling = false,
        }.ToString());
        connection.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        output.Write("held\n");
        Console.In.ReadToEnd();
        return 0;
    }
    case "hold-folder":
    {
        using var held = DataFolderLock.TryTake(folder);
        output.Write(held is null ? "busy\n" : held.Held ? "held\n" : "unheld\n");
        Console.In.ReadToEnd();
        return 0;
    }
    default:
        Console.Error.WriteLine($"unknown mode {args[0]}");
        return 2;
}

// One round's writes, each yielded once its call has returned: the key's type, the key and its value as text.
static IEnumerable<(string Type, string Key, string Value)> Round(KeyStore store, string prefix, int i)
{
    switch (i % 3)
    {
        case 0:
            var number = (i * 7919) - 1_000_000;
            store.SetInt($"{prefix}.int.{i}", number);
            yield return ("int", $"{prefix}.int.{i}", number.ToString(CultureInfo.InvariantCulture));
            break;
        case 1:
            var real = i / 3f;
            store.SetFloat($"{prefix}.float.{i}", real);
            yield return ("float", $"{prefix}.float.{i}", BitConverter.SingleToInt32Bits(real).ToString(CultureInfo.InvariantCulture));
            break;
        default:
            var text = $"'; DROP TABLE entries; -- {i}";
            store.SetString($"{prefix}.string.{i}", text);
            yield return ("string", $"{prefix}.string.{i}", text);
            break;
    }

    store.WriteBatch(batch =>
    {
        batch.SetInt($"{prefix}.pair.{i}.a", i);
        batch.SetString($"{prefix}.pair.{i}.b", $"b{i}");
    });
    yield return ("int", $"{prefix}.pair.{i}.a", i.ToString(CultureInfo.InvariantCulture));
    yield return ("string", $"{prefix}.pair.{i}.b", $"b{i}");

    store.SetString("shared", $"{prefix}:{i}");
    yield return ("string", "shared", $"{prefix}:{i}");
}

// A round with a long string more, so the files fill up in a few dozen rounds.
static IEnumerable<(string Type, string Key, string Value)> FillRound(KeyStore store, int i)
{
    foreach (var write in Round(store, "p", i))
        yield return write;
    var text = new string((char)('a' + (i % 26)), 2000);
    store.SetString($"p.filler.{i}", text);
    yield return ("string", $"p.filler.{i}", text);
}

static string Read(KeyStore store, string type, string key) => type switch
{
    "int" => store.GetInt(key, -1).ToString(CultureInfo.InvariantCulture),
    "float" => BitConverter.SingleToInt32Bits(store.GetFloat(key, float.NaN)).ToString(CultureInfo.InvariantCulture),
    _ => store.GetString(key, "<missing>"),
};

int Check(string reportsFile)
{
    var text = File.ReadAllText(reportsFile);
    // A line without its newline was cut off by the kill.
    var reports = text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(line => line.Split(' ', 3)).ToList();
    // A store a kill left opens with nothing to say: a line here is a store moved aside or a row left out.
    var wrong = new List<string>();
    using var store = KeyStore.Open(folder, line => wrong.Add("on opening: " + line));
    foreach (var report in reports.Where(r => r[1] != "shared"))
    {
        if (Read(store, report[0], report[1]) != report[2])
            wrong.Add($"{report[1]}: reported {report[2]}, stored {Read(store, report[0], report[1])}");
    }
    var batches = reports.Count(r => r[1].EndsWith(".a", StringComparison.Ordinal));
    for (var i = 0; i <= batches; i++)
    {
        if (store.HasKey($"p.pair.{i}.a") != store.HasKey($"p.pair.{i}.b"))
            wrong.Add($"batch {i} landed in part");
    }
    if (reports.LastOrDefault(r => r[1] == "shared") is { } shared)
    {
        var next = $"p:{int.Parse(shared[2]["p:".Length..], CultureInfo.InvariantCulture) + 1}";
        if (store.GetString("shared") != shared[2] && store.GetString("shared") != next)
            wrong.Add($"shared: reported {shared[2]}, stored {store.GetString("shared")}");
    }
    if (wrong.Count > 0)
    {
        Console.Error.WriteLine(string.Join('\n', wrong));
        return 1;
    }
    output.Write($"ok {reports.Count} {batches}\n");
    return 0;
}

// Commands, one a line, each answered with one line: "int <key> <n>" and "text <key> <words>" write a value,
// "ints <key> <n> <key> <n>..." writes ints as one batch; each answers "saved", or "kept <problem kind>" when
// the store keeps it in memory. "get-int <key>" and "get-text <key>" answer the value or "missing". "quit" ends.
// Opening answers "open <problem kind>".
int Play()
{
    using var store = KeyStore.Open(folder, Log);
    output.Write($"open {store.ProblemKind}\n");
    while (Console.In.ReadLine() is { } line)
    {
        var parts = line.Split(' ', 3);
        switch (parts[0])
        {
            case "int":
                store.SetInt(parts[1], int.Parse(parts[2], CultureInfo.InvariantCulture));
                break;
            case "text":
                store.SetString(parts[1], parts[2]);
                break;
            case "ints":
                var pairs = line.Split(' ')[1..];
                store.WriteBatch(batch =>
                {
                    for (var k = 0; k + 1 < pairs.Length; k += 2)
                        batch.SetInt(pairs[k], int.Parse(pairs[k + 1], CultureInfo.InvariantCulture));
                });
                break;
            case "get-int":
                output.Write(store.HasKey(parts[1]) ? $"{store.GetInt(parts[1])}\n" : "missing\n");
                continue;
            case "get-text":
                output.Write(store.HasKey(parts[1]) ? $"{store.GetString(parts[1])}\n" : "missing\n");
                continue;
            case "quit":
                return 0;
            default:
                Console.Error.WriteLine($"unknown command {line}");
                return 2;
        }
        output.Write(store.Problem is null ? "saved\n" : $"kept {store.ProblemKind}\n");
    }
    return 0;
}
