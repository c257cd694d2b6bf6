namespace Tilefall.Engine.Ads;

/// <summary>
/// The form of the network's identifiers. An application id is the publisher prefix, a 16-digit
/// publisher number, a tilde and a 10-digit application number; a unit id is the same prefix and
/// publisher number, a slash and a 10-digit unit number.
/// </summary>
public static class AdIds
{
    public const string Prefix = "tf-ads-pub-";

    private const int PublisherDigits = 16;
    private const int NumberDigits = 10;

    public static bool IsApplicationId(string? id) => HasForm(id, '~');

    public static bool IsUnitId(string? id) => HasForm(id, '/');

    /// <summary>A short description of the expected form, for log lines about a malformed id.</summary>
    public static string ApplicationIdForm => $"{Prefix}<{PublisherDigits} digits>~<{NumberDigits} digits>";

    public static string UnitIdForm => $"{Prefix}<{PublisherDigits} digits>/<{NumberDigits} digits>";

    private static bool HasForm(string? id, char separator)
    {
        if (id is null || !id.StartsWith(Prefix, StringComparison.Ordinal))
            return false;
        var rest = id.AsSpan(Prefix.Length);
        return rest.Length == PublisherDigits + 1 + NumberDigits
            && AllDigits(rest[..PublisherDigits])
            && rest[PublisherDigits] == separator
            && AllDigits(rest[(PublisherDigits + 1)..]);
    }

    private static bool AllDigits(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
                return false;
        }
        return true;
    }
}
