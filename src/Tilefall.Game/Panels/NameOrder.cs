namespace Tilefall.Game.Panels;

/// <summary>
/// The order of names on the leaderboard, the same on every machine whatever its language settings (it asks
/// the system for none): letters in alphabetical order with case set aside (amy, me, Zed), by the code point
/// of the lower-case letter, so a to z first and letters with accents or of other scripts after them; digits
/// before letters and by value; any other sign before digits and by code point; a name that is the start of
/// another comes first. Names that differ only in case put the lower-case letter first at the first place they
/// differ (bob, Bob, BOB); names equal even so compare by their UTF-16 code units.
/// </summary>
public sealed class NameOrder : IComparer<string>
{
    public static NameOrder Instance { get; } = new();

    public int Compare(string? a, string? b)
    {
        if (ReferenceEquals(a, b))
            return 0;
        if (a is null)
            return -1;
        if (b is null)
            return 1;
        int shorter = Math.Min(a.Length, b.Length);
        for (int i = 0; i < shorter; i++)
        {
            int primary = Key(a[i]).CompareTo(Key(b[i]));
            if (primary != 0)
                return primary;
        }
        if (a.Length != b.Length)
            return a.Length - b.Length;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] != b[i] && char.IsLower(a[i]) != char.IsLower(b[i]))
                return char.IsLower(a[i]) ? -1 : 1;
        }
        return string.CompareOrdinal(a, b);
    }

    /// <summary>Where a character sorts with case set aside: its class (sign, digit, letter) above its place in the class.</summary>
    private static int Key(char c)
    {
        if (char.IsAsciiDigit(c))
            return (1 << 16) | c;
        if (char.IsLetter(c))
            return (2 << 16) | char.ToLowerInvariant(c);
        return c;
    }
}
