using System.Globalization;
using Tilefall.Engine.Storage;

// Writes to the key-value store in <folder> and reports each write on standard output once the call has
// returned, one line per key: "int <key> <value>", "float <key> <bit pattern>" or "string <key> <value>".
// Each round writes one single key (int, float or string in turn), a pair of keys as one batch, and the
// key "shared" (which two copies fight over). Without a round count it runs until it is killed.
if (args.Length is < 1 or > 3)
{
    Console.Error.WriteLine("usage: Tilefall.StoreProbe <folder> [prefix] [rounds]");
    return 2;
}
var prefix = args.Length > 1 ? args[1] : "p";
var rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : int.MaxValue;
var output = Console.Out;

using var store = KeyStore.Open(args[0], Console.Error.WriteLine);
for (var i = 0; i < rounds; i++)
{
    switch (i % 3)
    {
        case 0:
            var number = (i * 7919) - 1_000_000;
            store.SetInt($"{prefix}.int.{i}", number);
            Report("int", $"{prefix}.int.{i}", number.ToString(CultureInfo.InvariantCulture));
            break;
        case 1:
            var real = i / 3f;
            store.SetFloat($"{prefix}.float.{i}", real);
            Report("float", $"{prefix}.float.{i}", BitConverter.SingleToInt32Bits(real).ToString(CultureInfo.InvariantCulture));
            break;
        default:
            var text = $"'; DROP TABLE entries; -- {i}";
            store.SetString($"{prefix}.string.{i}", text);
            Report("string", $"{prefix}.string.{i}", text);
            break;
    }

    store.WriteBatch(batch =>
    {
        batch.SetInt($"{prefix}.pair.{i}.a", i);
        batch.SetString($"{prefix}.pair.{i}.b", $"b{i}");
    });
    Report("int", $"{prefix}.pair.{i}.a", i.ToString(CultureInfo.InvariantCulture));
    Report("string", $"{prefix}.pair.{i}.b", $"b{i}");

    store.SetString("shared", $"{prefix}:{i}");
    Report("string", "shared", $"{prefix}:{i}");
}
return 0;

// One write call per line, so a kill leaves at most the last line unfinished.
void Report(string type, string key, string value) => output.Write($"{type} {key} {value}\n");
