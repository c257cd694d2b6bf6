using Tilefall.Game.Characters;

namespace Tilefall.Game.Panels;

/// <summary>
/// The leaderboard's order, which is the match's standings: the living before the dead, the living larger before
/// smaller, then names in text order (<see cref="NameOrder"/>: alphabetical with case set aside, the same on every
/// machine); the fallen in the order they fell, the latest first (the last to fall outlasted the others), so the
/// winner is first and every row's position is its place.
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
        // Two fallen characters: the later fall ranks higher (the living all hold 0, so this passes them by).
        if (a.fellAs != b.fellAs)
            return b.fellAs > a.fellAs ? 1 : -1;
        int names = Math.Sign(NameOrder.Instance.Compare(a.showName, b.showName));
        return (int)((b.scale - a.scale) * 10f + names);
    }
}
