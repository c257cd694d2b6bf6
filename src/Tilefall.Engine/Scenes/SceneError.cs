namespace Tilefall.Engine.Scenes;

/// <summary>One authoring error: the file (shown from the content folder's name down), its line, what it is about and what is wrong.</summary>
public sealed record SceneError(string File, int Line, string Where, string Message)
{
    /// <summary>file:line: where: message (a file-wide error without a line leaves the line out).</summary>
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Where}: {Message}" : $"{File}: {Where}: {Message}";
}

/// <summary>Collects the errors of one file, in the order they were found.</summary>
internal sealed class ErrorList(string file)
{
    /// <summary>A file repeating one mistake could otherwise hold millions of errors, each kept in memory and printed.</summary>
    public const int MaxErrors = 1000;

    private readonly List<SceneError> errors = [];

    public string File { get; } = file;

    public IReadOnlyList<SceneError> Items => errors;

    public int Count => errors.Count;

    /// <summary>Adds an error. Messages quote the file's own text, so they are kept printable and short: a file cannot flood or steer a terminal.</summary>
    public void Add(int line, string where, string message)
    {
        if (errors.Count > MaxErrors)
            return;
        errors.Add(errors.Count == MaxErrors
            ? new SceneError(File, line, "file", $"more than {MaxErrors} errors; the rest of the file is not reported")
            : new SceneError(File, line, Printable(where, 160), Printable(message, 400)));
    }

    private static string Printable(string text, int max)
    {
        if (text.Length > max)
            text = string.Concat(text.AsSpan(0, max - 3), "...");
        return string.Create(text.Length, text, static (span, source) =>
        {
            for (int i = 0; i < span.Length; i++)
                span[i] = char.IsControl(source[i]) ? '?' : source[i];
        });
    }

    /// <summary>File order reads best; errors found in the same place keep the order they were found in.</summary>
    public void SortByLine()
    {
        var sorted = errors.OrderBy(e => e.Line).ToList();
        errors.Clear();
        errors.AddRange(sorted);
    }
}
