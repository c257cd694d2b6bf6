namespace Tilefall.Engine.Assets;

/// <summary>
/// Asset names are plain file names without their extension. Anything that could climb out of the content
/// folder or into a sub-path (separators, "..", drive marks, control characters) is refused.
/// </summary>
public static class AssetName
{
    public static bool IsValid(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name.IndexOfAny(['/', '\\', ':']) < 0
        && !name.Contains("..", StringComparison.Ordinal)
        && !name.Any(char.IsControl);

    public static void Check(string kind, string? name)
    {
        if (!IsValid(name))
            throw new AssetException($"{kind} name '{name}' is not allowed: an asset name is a plain file name without '/', '\\', ':' or '..'.");
    }
}
