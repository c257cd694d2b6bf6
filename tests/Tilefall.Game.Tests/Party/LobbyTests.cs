/*
 * Plays the shipped lobby scene through the same input feed that real devices fill. The
 * constructor leaves a seeded run standing in the lobby; each test then queues presses on the
 * feed, advances the host so that they are read, and checks the seats, the row texts, the current
 * scene or the stored line-up. Presses queued before one advance are read together, so where one
 * must count before the next, a run of the host stands between them.
 */
using Tilefall.Engine.Input;
using Tilefall.Game.Characters;
using Tilefall.Game.Party;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Party;

/// <summary>The shipped lobby: joining on one's own device, the seats' order and limit, Start with two or more, Back with no party.</summary>
public sealed class LobbyTests : IDisposable
{
    private readonly ArenaRun run = new(seed: 3);

    public LobbyTests()
    {
        run.Load(run.World.Scenes.IndexOf("lobby"));
        run.Host.Run(2);
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Looked up on each use, so it works only while the lobby scene is loaded; after leaving,
    /// tests ask the world's scenes or PartyLineup instead.
    /// </summary>
    private Lobby Lobby => run.World.FindFirst<Lobby>()!;

    private InputFeed Feed => run.World.Input.Feed;

    private string Row(int i) => Lobby.rows[i].text;

    private bool StartShown => run.World.Find("start button") is not null;

    [Fact]
    public void Each_device_joins_once_into_the_next_seat_and_a_pulled_out_pad_gives_its_seat_up()
    {
        Assert.False(StartShown);
        // The pad, left Shift and right Shift join in separate runs, which fixes the order of the
        // seats: pad 2 is P1, then the left hand, then the arrows.
        Feed.PadConnected(2);
        Feed.PressPad(2, PadButton.South);
        run.Host.Run(1);
        Feed.PressKey(Key.LeftShift);
        run.Host.Run(1);
        Assert.True(StartShown, "two have joined");
        // The same device again takes no second seat.
        Feed.PressKey(Key.LeftShift);
        Feed.PressPad(2, PadButton.South);
        run.Host.Run(1);
        Feed.PressKey(Key.RightShift);
        run.Host.Run(1);

        Assert.Equal([Seat.Gamepad(2), Seat.LeftHand, Seat.Arrows], Lobby.Seats);
        Assert.StartsWith("P1", Row(0), StringComparison.Ordinal);
        // The feed counts pad slots from 0 and the row shows them from 1, so slot 2 reads as 3.
        Assert.EndsWith("3", Row(0), StringComparison.Ordinal);
        Assert.Contains("Q/E/W/X", Row(1), StringComparison.Ordinal);
        Assert.Equal(PartyMatch.SeatColor(2), Lobby.rows[2].color);

        Feed.PadDisconnected(2);
        run.Host.Run(1);
        // The seats behind the freed one move up: the left hand goes from row 1 to row 0.
        Assert.Equal([Seat.LeftHand, Seat.Arrows], Lobby.Seats);
        Assert.Contains("Q/E/W/X", Row(0), StringComparison.Ordinal);
    }

    [Fact]
    public void A_fifth_device_finds_no_seat()
    {
        Feed.PressKey(Key.RightShift);
        Feed.PressKey(Key.LeftShift);
        // Two keys and three pads make five devices, all pressed before a single run; the one left
        // out must be the last pad, slot 2.
        for (int pad = 0; pad < 3; pad++)
        {
            Feed.PadConnected(pad);
            Feed.PressPad(pad, PadButton.South);
        }
        run.Host.Run(1);

        Assert.Equal(PartyLineup.MostSeats, Lobby.Seats.Count);
        Assert.DoesNotContain(Seat.Gamepad(2), Lobby.Seats);
    }

    [Fact]
    public void Enter_alone_only_joins_the_arrows_then_starts_a_random_arena_with_the_line_up()
    {
        Feed.PressKey(Key.Enter);
        run.Host.Run(1);
        // With one seat taken, a second Enter must neither start a match nor take another seat.
        Feed.PressKey(Key.Enter);
        run.Host.Run(1);
        Assert.Equal("lobby", run.World.Scenes.CurrentName);

        Feed.PadConnected(0);
        // The first Start press joins the pad as the second seat; only the next one starts the
        // match.
        Feed.PressPad(0, PadButton.Start);
        run.Host.Run(1);
        Feed.PressPad(0, PadButton.Start);
        run.Host.Run(2);

        Assert.Contains(run.World.Scenes.CurrentIndex, run.World.Scenes.Arenas);
        Assert.Equal([Seat.Arrows, Seat.Gamepad(0)], PartyLineup.In(run.World)!.Seats);
        run.PastGetReady();
        run.Host.Run(2);
        Assert.Equal(2, Character.CharactersIn(run.World).OfType<Player>().Count());
        Assert.Empty(run.Problems);
    }

    public enum Leave
    {
        BackButton,
        Escape,
        PadEast,
    }

    [Theory]
    [InlineData(Leave.BackButton)]
    [InlineData(Leave.Escape)]
    [InlineData(Leave.PadEast)]
    public void Back_goes_to_the_menu_with_no_party_and_the_menus_play_is_solo(Leave way)
    {
        // A line-up is stored first, so the null at the end shows that leaving cleared it.
        PartyLineup.Set(run.World, [Seat.Arrows, Seat.LeftHand]);
        var feed = run.World.Input.Feed;
        switch (way)
        {
            case Leave.BackButton:
                Lobby.back();
                break;
            case Leave.Escape:
                feed.PressKey(Key.Escape);
                break;
            default:
                feed.PadConnected(3);
                feed.PressPad(3, PadButton.East);
                break;
        }
        run.Host.Run(3);

        Assert.Equal(0, run.World.Scenes.CurrentIndex);
        Assert.Null(PartyLineup.In(run.World));
    }

    [Fact]
    public void The_party_keeps_its_line_up_over_the_end_panels_replay_and_loses_it_at_the_menu()
    {
        PartyLineup.Set(run.World, [Seat.Arrows, Seat.LeftHand]);
        run.Load(Shipped.Arenas[0]);
        run.PastGetReady();
        run.Host.Run(2);
        run.World.Find("player")!.Get<Player>()!.replay();
        run.Host.Run(2);
        Assert.NotNull(PartyLineup.In(run.World));

        run.World.FindFirst<Player>()!.mainMenu();
        run.Host.Run(2);
        Assert.Null(PartyLineup.In(run.World));
    }
}
