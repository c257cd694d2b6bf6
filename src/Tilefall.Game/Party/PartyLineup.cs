using Tilefall.Engine.Core;
using Tilefall.Engine.Input;
using Tilefall.Game.Characters;

namespace Tilefall.Game.Party;

/// <summary>
/// The humans of a party on this machine, P1 first: set by the lobby, kept by the world across the loads of the
/// arenas that follow (the end panel's replay and next keep the party together), and forgotten when the main menu
/// comes back. With no line-up, or one seat, an arena is played solo as always.
/// </summary>
public sealed class PartyLineup
{
    /// <summary>The most humans a party seats.</summary>
    public const int MostSeats = 4;

    /// <summary>The fewest humans that make a party.</summary>
    public const int FewestSeats = 2;

    private readonly List<Seat> seats = [];

    /// <summary>The seats, P1 first.</summary>
    public IReadOnlyList<Seat> Seats => seats;

    /// <summary>The humans' number.</summary>
    public int Count => seats.Count;

    /// <summary>Sets the line-up of <paramref name="world"/>; fewer than two seats forget it, so the next arena plays solo.</summary>
    /// <exception cref="ArgumentException">More than <see cref="MostSeats"/> seats, or one device seated twice.</exception>
    public static void Set(World world, IReadOnlyList<Seat> seats)
    {
        if (seats.Count > MostSeats)
            throw new ArgumentException($"a party seats at most {MostSeats} humans, not {seats.Count}", nameof(seats));
        if (seats.Distinct().Count() != seats.Count)
            throw new ArgumentException("a device can hold only one seat", nameof(seats));
        if (seats.Count < FewestSeats)
        {
            world.SetResource<PartyLineup>(null);
            return;
        }
        var lineup = new PartyLineup();
        lineup.seats.AddRange(seats);
        world.SetResource(lineup);
    }

    /// <summary>The party line-up of <paramref name="world"/>, or null when it plays solo.</summary>
    public static PartyLineup? In(World world) => world.FindResource<PartyLineup>();

    /// <summary>Forgets the line-up: the next arena is played solo.</summary>
    public static void Clear(World world) => world.SetResource<PartyLineup>(null);

    /// <summary>The line-up as one line of words, P1 first ("arrows pad1"), as a replay file keeps it.</summary>
    public override string ToString() => string.Join(' ', seats.Select(s => s.Code));

    /// <summary>The seats a line of <see cref="ToString"/> names; null when a word names no seat or the line seats too many or too few.</summary>
    public static List<Seat>? Parse(string line)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var parsed = new List<Seat>(words.Length);
        foreach (var word in words)
        {
            if (!Seat.TryParse(word, out var seat) || parsed.Contains(seat))
                return null;
            parsed.Add(seat);
        }
        return parsed.Count is >= FewestSeats and <= MostSeats ? parsed : null;
    }

    /// <summary>
    /// Whether the gamepad of <paramref name="slot"/> is the seat of a human still in play in <paramref name="world"/>'s
    /// match, or of the line-up when no match runs: what a pause on a pulled-out pad cares about. False when solo.
    /// </summary>
    public static bool IsPadInPlay(World world, int slot)
    {
        if (In(world) is not { } lineup)
            return false;
        int seat = lineup.seats.IndexOf(Seat.Gamepad(slot));
        if (seat < 0)
            return false;
        bool matchRuns = false;
        foreach (var c in Character.CharactersIn(world))
        {
            if (c is not Player human)
                continue;
            matchRuns = true;
            if (human.seat == seat && human.alive && human.Object.ActiveSelf)
                return true;
        }
        return !matchRuns;
    }
}
