/*
 * Loads shipped arenas with a stored party line-up and checks what becomes of its seats:
 * characters, marks, steering, pads, the end of the match and the pay. Most tests go through
 * Party, which stores the line-up, loads the arena and runs past the countdown; those that look at
 * the countdown or the pads build their run themselves. Humans then gives the players in seat
 * order, so index 0 is P1. Tests put a character out by moving it to y = -5 and running the host,
 * and read the standings from the end panel that P1 refers to.
 */
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Input;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Storage;
using Tilefall.Engine.Ui;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Panels;
using Tilefall.Game.Party;
using Tilefall.Game.Progress;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Party;

/// <summary>A party's humans in a shipped arena: one character a seat in place of bots, each steered by its own device, one end for all.</summary>
public sealed class PartyArenaTests
{
    /// <summary>
    /// The place in this list is the player's number less one: P1 has the arrows, P2 the left-hand
    /// keys, P3 pad slot 1, which Party connects.
    /// </summary>
    private static readonly Seat[] Three = [Seat.Arrows, Seat.LeftHand, Seat.Gamepad(1)];

    /// <summary>
    /// Sorted by seat, so no test depends on the order of the character list. Tests keep the list
    /// from before anyone falls and go on using it after the match has ended.
    /// </summary>
    private static List<Player> Humans(World world) =>
        [.. Character.CharactersIn(world).OfType<Player>().OrderBy(p => p.seat)];

    /// <summary>
    /// The line-up is stored before the arena loads, because the seats are turned into characters
    /// from it. The arena number counts from 1 and the list from 0, hence the subtraction. The
    /// caller owns the run and disposes it.
    /// </summary>
    private static ArenaRun Party(IReadOnlyList<Seat> seats, int arena = 1)
    {
        var run = new ArenaRun(seed: 5);
        run.World.Input.Feed.PadConnected(1);
        PartyLineup.Set(run.World, seats);
        run.Load(Shipped.Arenas[arena - 1]);
        run.PastGetReady();
        run.Host.Run(2);
        return run;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_seat_gets_a_named_marked_character_in_place_of_a_bot(int arena)
    {
        // The same arena and seed without a party gives the number to compare with: if solo has n
        // characters, one human among them, three seats must leave n - 3 bots. That run is
        // disposed before the party's begins.
        int solo;
        using (var alone = new ArenaRun(seed: 5))
        {
            alone.Load(Shipped.Arenas[arena - 1]);
            alone.PastGetReady();
            alone.Host.Run(2);
            solo = Character.CharactersIn(alone.World).Count;
        }
        using var run = Party(Three, arena);

        var humans = Humans(run.World);
        Assert.Equal(["P1", "P2", "P3"], humans.Select(h => h.showName));
        Assert.Equal(solo, Character.CharactersIn(run.World).Count);
        // P1 is the scene's player, found by its name; the guests are not taken for it.
        Assert.Same(humans[0].Object, run.World.Find(CameraController.PlayerName));
        // The skin worn is the one whose texture its (active) renderer shows.
        var skins = humans.Select(h => h.m_lst_skin.First(s => s.m_render is { } r && r.Object.ActiveInHierarchy && r.material?.MainTexture == s.m_tex).m_tex!.Name).ToList();
        Assert.Equal(skins.Count, skins.Distinct().Count());
        for (int seat = 0; seat < 3; seat++)
        {
            var renderers = new List<Renderer>();
            humans[seat].Object.GetInDescendants(renderers);
            var marks = renderers.Where(r => r.material?.Name.StartsWith(PartyMatch.MarkMaterial, StringComparison.Ordinal) == true).ToList();
            // Needed because the check on the colours below would pass on an empty list.
            Assert.NotEmpty(marks);
            Assert.All(marks, r => Assert.Equal(PartyMatch.SeatColor(seat), r.material!.Color));
            // Single also fails if a human carries two tags.
            var tag = humans[seat].Transform.Children.Single(c => c.Object.Name == PartyMatch.TagName).Object.Get<TextLabel3D>()!;
            Assert.Equal($"P{seat + 1}", tag.text);
        }
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void The_pads_in_play_are_those_of_humans_still_playing()
    {
        using var run = new ArenaRun(seed: 5);
        // Slots are asked in rising order, so the result is sorted whatever the seat order: seats
        // on pads 2 and 0 give [0, 2].
        int[] PadsInPlay() => [.. Enumerable.Range(0, InputState.MaxPads).Where(slot => PartyLineup.IsPadInPlay(run.World, slot))];
        PartyLineup.Set(run.World, [Seat.Gamepad(2), Seat.Arrows, Seat.Gamepad(0)]);
        Assert.Equal([0, 2], PadsInPlay());

        run.Load(Shipped.Arenas[0]);
        run.PastGetReady();
        run.Host.Run(2);
        // Seat 0 holds pad 2, so dropping P1 takes slot 2 out of play and leaves slot 0.
        Humans(run.World)[0].Transform.Position = new Vector3(0f, -5f, 0f);
        run.Host.Run(2);
        Assert.Equal([0], PadsInPlay());

        PartyLineup.Clear(run.World);
        Assert.Empty(PadsInPlay());
    }

    [Fact]
    public void A_party_is_not_told_that_dragging_steers_and_leaves_the_hinted_matches_to_the_solo_player()
    {
        using var run = new ArenaRun(seed: 5);
        PartyLineup.Set(run.World, [Seat.Arrows, Seat.LeftHand]);
        run.Load(Shipped.Arenas[0]);
        var count = run.World.FindFirst<GetReady>()!;
        // Advances one run at a time to stop just as the match begins, when a hint would be due.
        // The limit of 600 keeps a countdown that never ends from hanging the test; the assertion
        // below then reports it.
        for (int i = 0; i < 600 && !count.HasBegun; i++)
            run.Host.Run(1);
        Assert.True(count.HasBegun);
        Assert.False(count.ShowsHint);
        // A count still at 0 means the party used up none of the matches in which a solo player is
        // shown the hint.
        Assert.Equal(0, run.World.Store!.GetInt(GetReady.HintsShownKey));
    }

    [Fact]
    public void In_a_party_only_a_seated_pad_pulled_out_holds_the_match()
    {
        using var run = new ArenaRun(seed: 5);
        PartyLineup.Set(run.World, [Seat.Arrows, Seat.Gamepad(1)]);
        run.Load(Shipped.Arenas[0]);
        var feed = run.World.Input.Feed;
        feed.PadConnected(1);
        feed.PadConnected(2);
        run.PastGetReady();
        // The spare pad is used, then pulled out: it is no one's seat.
        feed.PressPad(2, PadButton.West);
        run.Host.Run(2);
        feed.PadDisconnected(2);
        run.Host.Run(2);
        var menu = run.World.FindFirst<PauseMenu>()!;
        Assert.False(menu.IsOpen);

        feed.PadDisconnected(1);
        run.Host.Run(2);
        Assert.True(menu.IsOpen);
        // MissingPads is a bit mask by slot: slot 1 gives 2. Pad 2 is unplugged as well, and
        // counting it would give 6.
        Assert.Equal(1 << 1, menu.MissingPads);
    }

    [Fact]
    public void Each_human_steers_with_their_own_device_only()
    {
        using var run = Party(Three);
        var humans = Humans(run.World);
        var before = humans.Select(h => h.direction).ToList();
        var feed = run.World.Input.Feed;

        // Q and the stick are held over the same ten runs while the arrows stay untouched, so a
        // device read for the wrong seat would show as a turn of P1 or a wrong heading of P3.
        feed.KeyDown(Key.Q);
        feed.PadStick(1, new Vector2(-1f, 0f));
        run.Host.Run(10);
        feed.KeyUp(Key.Q);

        // Signed turn in radians since the start, positive towards the left: from (0, 1) to (-1,
        // 0) is pi - pi/2, about 1.57.
        float Turned(int seat) => MathF.Atan2(humans[seat].direction.Y, humans[seat].direction.X) - MathF.Atan2(before[seat].Y, before[seat].X);
        Assert.Equal(0f, Turned(0), 4);
        Assert.True(Turned(1) > 0.05f, "Q turns P2 to its left");
        // The stick pushed left asks P3 for screen left.
        Assert.Equal(-1f, humans[2].targetDirection.X, 3);
        Assert.Equal(0f, humans[2].targetDirection.Y, 3);

        // A stick inside the dead zone asks for nothing.
        feed.PadStick(1, new Vector2(0f, 0.2f));
        run.Host.Run(2);
        // The last heading asked for stays; had the weak push counted, the target would have swung
        // towards +Y.
        Assert.Equal(-1f, humans[2].targetDirection.X, 3);
    }

    [Fact]
    public void The_match_ends_once_every_human_is_out_and_the_panel_lists_the_humans_by_standing()
    {
        using var run = Party(Three);
        var humans = Humans(run.World);
        // Points are compared as a difference from here, so only this match's pay counts.
        int before = cGamePlay.In(run.World)!.Point;
        var panel = humans[0].gameOverUI!;

        // P3 falls first, then P1: the match goes on while P2 plays.
        foreach (int seat in new[] { 2, 0 })
        {
            humans[seat].Transform.Position = new Vector3(0f, -5f, 0f);
            run.Host.Run(2);
            Assert.False(panel.ActiveSelf, "one human still plays");
        }
        humans[1].Transform.Position = new Vector3(0f, -5f, 0f);
        run.Host.Run(2);

        Assert.True(panel.ActiveSelf);
        var rows = panel.Get<Tilefall.Game.Panels.PartyStandings>()!.rows;
        Assert.StartsWith("1. P2", rows[0].text, StringComparison.Ordinal);
        Assert.StartsWith("2. P1", rows[1].text, StringComparison.Ordinal);
        Assert.StartsWith("3. P3", rows[2].text, StringComparison.Ordinal);
        Assert.Equal("", rows[3].text);
        Assert.Null(run.World.Find("nRank"));
        // Nobody of the party won: the headline is the loss's, and the win's keeps its own words.
        Assert.Equal("", panel.Get<Tilefall.Game.Panels.PartyStandings>()!.winHeadline!.chineseText.Replace("胜利！", "", StringComparison.Ordinal));
        Assert.Equal(before + humans.Sum(h => h.Earned), cGamePlay.In(run.World)!.Point);
        Assert.All(humans, h => Assert.True(h.Ended));
    }

    [Fact]
    public void The_last_one_standing_among_humans_wins_and_is_paid_the_bonus()
    {
        using var run = Party([Seat.Arrows, Seat.LeftHand]);
        var humans = Humans(run.World);
        // Drops the bots and P1 together, leaving P2 as the only character standing.
        foreach (var c in Character.CharactersIn(run.World).Where(c => c is not Player || c == humans[0]))
            c.Transform.Position = new Vector3(0f, -5f, 0f);
        run.Host.Run(3);

        Assert.True(humans[1].alive);
        // The winner leaves play too, so an inactive object does not mean a human has lost; alive
        // tells the two apart.
        Assert.False(humans[1].Object.ActiveSelf);
        // Ten points a kill and 100 for winning: three kills would make 130.
        Assert.Equal(humans[1].Kills * 10 + 100, humans[1].Earned);
        Assert.True(humans[0].gameOverUI!.ActiveSelf);
        var rows = humans[0].gameOverUI!.Get<Tilefall.Game.Panels.PartyStandings>()!.rows;
        Assert.StartsWith("1. P2", rows[0].text, StringComparison.Ordinal);
        // Place 1 among everyone, 0 kills, 100 points, in the display language's words.
        Assert.Matches(@"^1\. P2\D+1\D+0\D+100$", rows[0].text);
        // The headline says who won, in the display language, from the panel's first frame on.
        run.Host.Run(2);
        var headline = humans[0].gameOverUI!.Get<Tilefall.Game.Panels.PartyStandings>()!.winHeadline!;
        Assert.True(headline.Object.ActiveInHierarchy);
        Assert.Equal("P2 胜利！", headline.Object.Get<UiText>()!.text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_guests_win_sets_the_confetti_off_where_the_guest_stands(int arena)
    {
        using var run = Party([Seat.Arrows, Seat.LeftHand], arena);
        var humans = Humans(run.World);
        // The guest is put off the middle, at its own height, and P1 is dropped at x = -6, so
        // confetti left at the middle or set off at P1 would be metres away from the winner.
        humans[1].Transform.Position = new Vector3(1.5f, humans[1].Transform.Position.Y, 1.5f);
        foreach (var c in Character.CharactersIn(run.World).Where(c => c is not Player || c == humans[0]))
            c.Transform.Position = new Vector3(-6f, -5f, 0f);
        run.Host.Run(3);

        Assert.False(humans[1].Object.ActiveSelf, "P2 won and left play");
        var celebration = run.World.Find("celebration")!.Transform.Position;
        var winner = humans[1].Transform.Position;
        // Only X and Z are compared, so the confetti may go off at another height than the
        // winner's.
        Assert.True(Vector2.Distance(new Vector2(celebration.X, celebration.Z), new Vector2(winner.X, winner.Z)) < 0.01f,
            $"the confetti went off at {celebration}, the winner stands at {winner}");
    }
}
