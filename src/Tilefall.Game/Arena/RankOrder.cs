namespace Tilefall.Game.Arena;

/// <summary>
/// The leaderboard's order: the living before the dead, then larger before smaller, then names in text order
/// (<see cref="NameOrder"/>: alphabetical with case set aside, the same on every machine).
/// </summary>
/// <remarks>
/// Life is compared on its own before size. Folding it into one weighted sum with the size (100 per life,
/// 10 per size level) let a dead character ten or more levels larger tie with or outrank a living one.
/// </remarks>
public sealed class RankOrder : IComparer<Character>
{
    public static RankOrder Instance { get; } = new();

    /// <summary>The order as one cached delegate: sorting through an <see cref="IComparer{T}"/> makes a new delegate per sort.</summary>
    public static Comparison<Character> Comparison { get; } = Instance.Compare;

    public int Compare(Character? a, Character? b)
    {
        if (ReferenceEquals(a, b))
            return 0;
        if (a is null)
            return 1;
        if (b is null)
            return -1;
        int living = (b.alive ? 1 : 0) - (a.alive ? 1 : 0);
        if (living != 0)
            return living;
        int names = Math.Sign(NameOrder.Instance.Compare(a.showName, b.showName));
        return (int)((b.scale - a.scale) * 10f + names);
    }
}
