namespace Tilefall.Engine.Scenes;

/// <summary>One authoring error: the file (shown from the content folder's name down), its line, what it is about and what is wrong.</summary>
public sealed record SceneError(string File, int Line, string Where, string Message)
{
    /// <summary>file:line: where: message (a file-wide error without a line leaves the line out).</summary>
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Where}: {Message}" : $"{File}: {Where}: {Message}";
}

/// <summary>
/// Collects the errors of one file and of the files it draws in (a scene's parts), in the order they were found.
/// Errors go to the <see cref="Current"/> file, which starts as the list's own file.
/// </summary>
internal sealed class ErrorList
{
    /// <summary>A file repeating one mistake could otherwise hold millions of errors, each kept in memory and printed.</summary>
    public const int MaxErrors = 1000;

    private readonly List<SceneError> errors = [];
    private readonly List<string> files = [];
    private string current;

    public ErrorList(string file)
    {
        File = file;
        current = file;
        files.Add(file);
    }

    /// <summary>The list's own file: the scene, settings or build list it was made for.</summary>
    public string File { get; }

    /// <summary>The file errors are added to; files are sorted in the order they first became current.</summary>
    public string Current
    {
        get => current;
        set
        {
            current = value;
            if (!files.Contains(value))
                files.Add(value);
        }
    }

    public IReadOnlyList<SceneError> Items => errors;

    public int Count => errors.Count;

    /// <summary>Adds an error to the current file. Messages quote the file's own text, so they are kept printable and short: a file cannot flood or steer a terminal.</summary>
    public void Add(int line, string where, string message)
    {
        if (errors.Count > MaxErrors)
            return;
        errors.Add(errors.Count == MaxErrors
            ? new SceneError(current, line, "file", $"more than {MaxErrors} errors; the rest of the file is not reported")
            : new SceneError(current, line, Printable(where, 160), Printable(message, 400)));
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

    /// <summary>File order reads best: the list's own file first, then the others as they were met, each by line; errors found in the same place keep the order they were found in.</summary>
    public void SortByLine()
    {
        var sorted = errors.OrderBy(e => files.IndexOf(e.File)).ThenBy(e => e.Line).ToList();
        errors.Clear();
        errors.AddRange(sorted);
    }
}
