using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tilefall.Desktop.Commands;

/// <summary>
/// Options whose values are read here rather than by the command-line library: numbers in the invariant culture with
/// no group separators (<c>--limit 1,5</c> is an error, not 15), inside stated bounds, and every bad value one
/// sentence that names the option, the bounds and what was given.
/// </summary>
internal static class Options
{
    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int> Whole(string name, string description, int min, int max, int defaultValue) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r => Parse(r, name, $"a whole number from {min:N0} to {max:N0}", (string text, out int n) =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n) && n >= min && n <= max),
    };

    /// <summary>A whole number of <paramref name="min"/> or more; what it may be at most is known only once it is read against the content.</summary>
    public static Option<int> WholeFrom(string name, string description, int min, int defaultValue) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r => Parse(r, name, $"a whole number, {min:N0} or more", (string text, out int n) =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n) && n >= min),
    };

    /// <summary>A number more than <paramref name="above"/> and at most <paramref name="max"/>, written with a point: 2.5, 1e3.</summary>
    public static Option<double> Real(string name, string description, double above, double max, double defaultValue) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r => Parse(r, name, $"a number more than {above.ToString(CultureInfo.InvariantCulture)} and at most {max.ToString(CultureInfo.InvariantCulture)} (written with a point: 2.5)", (string text, out double d) =>
            double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && d > above && d <= max),
    };

    /// <summary>A seed: a whole number from 0 to 18446744073709551615.</summary>
    public static Option<ulong> Seed(string name, string description, ulong defaultValue) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r => Parse<ulong>(r, name, SeedWords, ReadSeed),
    };

    /// <summary>A seed that may be left out (then it comes from elsewhere, as the clock).</summary>
    public static Option<ulong?> OptionalSeed(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = r => Parse<ulong>(r, name, SeedWords, ReadSeed),
    };

    /// <summary>Text that may not be empty when the option is given.</summary>
    public static Option<string?> Text(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (string.IsNullOrWhiteSpace(text))
                r.AddError($"{name} may not be empty.");
            return text;
        },
    };

    /// <summary>
    /// A file to write with the extension <paramref name="extension"/>, in a folder that exists: a mistyped folder is an
    /// error rather than made, so the file lands where it was meant to or nowhere.
    /// </summary>
    public static Option<string> NewFile(string name, string description, string extension) => new(name)
    {
        Description = description,
        Required = true,
        CustomParser = r => Parse(r, name, $"a {extension} file in a folder that exists", (string text, out string path) =>
        {
            path = text;
            if (string.IsNullOrWhiteSpace(text) || !text.EndsWith(extension, StringComparison.OrdinalIgnoreCase) || text.Contains('\0', StringComparison.Ordinal))
                return false;
            var full = Path.GetFullPath(text);
            return Directory.Exists(Path.GetDirectoryName(full)) && !Directory.Exists(full);
        }),
    };

    private delegate bool Reader<T>(string text, out T value);

    private static readonly string SeedWords = $"a whole number from 0 to {ulong.MaxValue}";

    private static bool ReadSeed(string text, out ulong seed) => ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out seed);

    private static T Parse<T>(ArgumentResult result, string name, string what, Reader<T> read)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        if (read(text, out var value))
            return value;
        result.AddError($"{name} must be {what}, not '{Quoted(text)}'.");
        return default!;
    }

    /// <summary>What was given, kept printable and short: a command line can hold anything.</summary>
    private static string Quoted(string text)
    {
        if (text.Length > 40)
            text = text[..37] + "...";
        return string.Concat(text.Select(c => char.IsControl(c) ? '?' : c));
    }
}
