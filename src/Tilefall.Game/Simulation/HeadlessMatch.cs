using System.Globalization;
using Tilefall.Engine.Core;
using Tilefall.Engine.Hosting;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Hosting;
using Tilefall.Game.Party;
using Tilefall.Game.Progress;

namespace Tilefall.Game.Simulation;

/// <summary>How the player's character is steered in a headless match.</summary>
public enum PlayerMode
{
    /// <summary>No input at all: the character keeps its first heading.</summary>
    Idle,

    /// <summary>Every frame the character heads for the middle of the floor that has not started to shake (<see cref="FloorPilot"/>).</summary>
    Scripted,

    /// <summary>Played as a good player would: on the tiles that fall last, facing a chaser, ramming smaller ones near the rim from behind (<see cref="SkilledPilot"/>).</summary>
    Skilled,
}

/// <summary>What came of one headless match.</summary>
/// <param name="Winner">The last one standing's name, or empty when nobody is (all fell together, or time ran out).</param>
/// <param name="Seconds">Game time from the arena's load to the end.</param>
/// <param name="Kills">Kills credited to anyone.</param>
/// <param name="BotKills">Kills credited to bots (of bots or of the player).</param>
/// <param name="PlayerKills">Kills credited to the player.</param>
/// <param name="PlayerRank">The rank the end panel showed the player, or 0 when it never opened.</param>
/// <param name="Payout">Points the match paid into the progress store.</param>
public sealed record MatchResult(ulong Seed, string Winner, bool PlayerWon, double Seconds, int Kills, int BotKills, int PlayerKills, int PlayerRank, int Payout, bool TimedOut)
{
    /// <summary>A party's humans, P1 first (empty for a solo match, whose one human is the player of the other columns).</summary>
    public IReadOnlyList<HumanResult> Humans { get; init; } = [];

    /// <summary>Two results are equal when every figure is, the humans' included, entry by entry (a list alone compares as the same list).</summary>
    public bool Equals(MatchResult? other) =>
        other is not null && Seed == other.Seed && Winner == other.Winner && PlayerWon == other.PlayerWon && Seconds.Equals(other.Seconds)
        && Kills == other.Kills && BotKills == other.BotKills && PlayerKills == other.PlayerKills && PlayerRank == other.PlayerRank
        && Payout == other.Payout && TimedOut == other.TimedOut && Humans.SequenceEqual(other.Humans);

    public override int GetHashCode() => HashCode.Combine(Seed, Winner, Seconds, Kills, PlayerRank, Payout, TimedOut, Humans.Count);
}

/// <summary>How one human of a party's headless match did.</summary>
/// <param name="Place">The human's place in the match's standings at the end (1 the last one standing).</param>
/// <param name="Payout">Points the match paid this human.</param>
public sealed record HumanResult(string Name, PlayerMode Mode, int Place, int Kills, int Payout);

/// <summary>
/// Plays one whole match of an arena with no window: a fixed frame of one physics step, as fast as it runs. The
/// match ends when at most one character is left standing (the bots play on after the player is out) or when the
/// time limit is reached.
/// </summary>
public static class HeadlessMatch
{
    /// <summary>Game seconds after which a match that has not ended is called off.</summary>
    public const double DefaultLimit = 600;

    /// <summary>
    /// Plays arena <paramref name="arena"/> (a build index) of <paramref name="contentDirectory"/> in a world of its own,
    /// with the key-value store in <paramref name="dataDirectory"/> (a fresh temporary folder when null).
    /// </summary>
    /// <exception cref="InvalidOperationException">The content cannot be read or the arena cannot be loaded; the message gives the reason.</exception>
    /// <exception cref="IOException">The data folder or a temporary one cannot be used.</exception>
    public static MatchResult Play(string contentDirectory, int arena, ulong seed, PlayerMode mode, double limit = DefaultLimit, string? dataDirectory = null) =>
        Play(Open(contentDirectory), arena, seed, mode, limit, dataDirectory);

    /// <summary>
    /// Plays arena <paramref name="arena"/> of scenes already opened (<see cref="GameContent.Open"/>), so that many matches
    /// read the files once; matches on several threads may share the scenes, each in a world of its own.
    /// <paramref name="atEnd"/> sees the world as the match ends, before it goes.
    /// </summary>
    /// <exception cref="InvalidOperationException">The arena cannot be loaded; the message gives the reason.</exception>
    /// <exception cref="IOException">The data folder or a temporary one cannot be used.</exception>
    public static MatchResult Play(SceneLibrary scenes, int arena, ulong seed, PlayerMode mode, double limit = DefaultLimit, string? dataDirectory = null, Action<World>? atEnd = null) =>
        Play(scenes, arena, seed, [mode], limit, dataDirectory, atEnd);

    /// <summary>The seats a headless party plays on, P1 first: no input reaches them, the pilots steer.</summary>
    public static readonly IReadOnlyList<Seat> PartySeats = [Seat.Arrows, Seat.LeftHand, Seat.Gamepad(0), Seat.Gamepad(1)];

    /// <summary>
    /// Plays arena <paramref name="arena"/> with one human a mode of <paramref name="modes"/>, P1 first: one mode is a
    /// solo match, as <see cref="Play(SceneLibrary, int, ulong, PlayerMode, double, string?, Action{World}?)"/> plays
    /// it; two to four a party of that many, each human steered by its own pilot.
    /// </summary>
    /// <exception cref="ArgumentException">No mode, or more than a party seats.</exception>
    public static MatchResult Play(SceneLibrary scenes, int arena, ulong seed, IReadOnlyList<PlayerMode> modes, double limit = DefaultLimit, string? dataDirectory = null, Action<World>? atEnd = null)
    {
        if (modes.Count is < 1 or > PartyLineup.MostSeats)
            throw new ArgumentException($"a match has 1 to {PartyLineup.MostSeats} humans, not {modes.Count}", nameof(modes));
        var mode = modes[0];
        using var game = GameWorld.Create(scenes, new GameWorldOptions { Seed = seed, DataDirectory = dataDirectory });
        var world = game.World;
        var host = new HeadlessHost(world, world.Time.FixedStep) { DrawPasses = false };
        Player? player = null;
        string? lastError = null;
        void Remember(string line)
        {
            if (line.StartsWith("error: ", StringComparison.Ordinal))
                lastError = line;
        }
        world.Log.LineWritten += Remember;
        if (modes.Count > 1)
            PartyLineup.Set(world, [.. PartySeats.Take(modes.Count)]);
        bool loaded = world.Scenes.LoadNow(arena);
        world.Log.LineWritten -= Remember;
        if (!loaded)
        {
            // Named by its scene: an arena's number among the arenas is not its place in the build list.
            string name = (uint)arena < (uint)scenes.BuildList.Count ? $"'{scenes.BuildList[arena]}' (scene {arena} of the build list)" : $"{arena}";
            throw new InvalidOperationException($"arena {name} could not be loaded: {lastError ?? "no reason was logged"}");
        }
        int pointsBefore = cGamePlay.In(world)?.Point ?? 0;
        if (modes.Count > 1)
        {
            var party = new PartyPilots(world, modes);
            host.BeforeFrame = _ => party.Steer();
        }
        else if (mode == PlayerMode.Scripted)
        {
            var pilot = new FloorPilot(world);
            host.BeforeFrame = _ => pilot.Steer();
        }
        else if (mode == PlayerMode.Skilled)
        {
            var pilot = new SkilledPilot(world);
            host.BeforeFrame = _ => pilot.Steer();
        }
        int frames = (int)Math.Ceiling(limit / world.Time.FixedStep);
        int ran = host.RunUntil(() => Over(ref player, world), frames);
        bool timedOut = !Decided(world);
        // A player left standing learns of the win in its own next step.
        if (modes.Count > 1)
        {
            // As a solo winner does, a party's last human standing learns of the end in its own next step.
            if (!timedOut && !PartyMatch.Over(world))
                host.RunUntil(() => PartyMatch.Over(world), Math.Max(1, frames - ran));
        }
        else if (!timedOut && player is { alive: true } && player.Object.ActiveSelf)
            host.RunUntil(() => !player.Object.ActiveSelf, Math.Max(1, frames - ran));
        var winner = Standing(world);
        List<HumanResult> humans = modes.Count > 1
            ? [.. PartyMatch.Standings(world).OrderBy(h => h.Human.seat).Select(h => new HumanResult(h.Human.showName, modes[h.Human.seat], h.Place, h.Human.Kills, h.Human.Earned))]
            : [];
        atEnd?.Invoke(world);
        return new MatchResult(
            seed,
            winner?.showName ?? "",
            winner is not null && winner is Player,
            Math.Round(world.Time.Now, 2),
            Character.CharactersIn(world).Sum(c => (int)(c.scale - 1f)),
            Character.CharactersIn(world).Where(c => c is NPC).Sum(c => (int)(c.scale - 1f)),
            player?.Kills ?? 0,
            // A party's end panel lists its humans in place of the one player's rank: P1's place stands for it.
            humans.Count > 0 ? humans[0].Place : RankShown(world),
            (cGamePlay.In(world)?.Point ?? 0) - pointsBefore,
            timedOut)
        {
            Humans = humans,
        };
    }

    /// <summary>The scenes of a content folder, with a build list that cannot be read as the reason the match cannot be played.</summary>
    public static SceneLibrary Open(string contentDirectory)
    {
        try
        {
            return GameContent.Open(contentDirectory);
        }
        catch (SceneBuildException e)
        {
            throw new InvalidOperationException("the build list cannot be read: " + e.Message, e);
        }
    }

    private static bool Over(ref Player? player, World world)
    {
        player ??= world.Find(CameraController.PlayerName)?.Get<Player>();
        return Decided(world);
    }

    /// <summary>At least two have started and at most one still stands.</summary>
    private static bool Decided(World world) =>
        Character.CharactersIn(world).Count >= 2 && Character.CharactersIn(world).Count(c => c.alive) <= 1;

    private static Character? Standing(World world) =>
        Character.CharactersIn(world).Count(c => c.alive) == 1 ? Character.CharactersIn(world).First(c => c.alive) : null;

    private static int RankShown(World world)
    {
        var label = world.Find(NPC.EndOfMatchLabel)?.Get<TextLabel>();
        return label is not null && int.TryParse(label.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int rank) ? rank : 0;
    }
}
