using Tilefall.Engine.Core;
using Tilefall.Engine.Input;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Ui;
using Tilefall.Game.Characters;
using Tilefall.Game.Scripting.Language;

namespace Tilefall.Game.Party;

/// <summary>
/// The party lobby: each human joins by pressing the join button of their own device (a keyboard half's join key,
/// a pad's South or Start), taking the next seat, P1 first, up to four; a pad pulled out gives its seat up. Once two
/// have joined, Enter or a joined pad's Start (or the Start button) plays a random arena with the line-up, as Play
/// does for one; Back (or Esc, or a pad's East) returns to the menu with no party. The lobby takes no focus: its
/// keys are the seats' own, so Enter joins and starts rather than pressing whatever button a focus was on.
/// </summary>
public sealed class Lobby : Component, IAuthoringCheck
{
    /// <summary>One row a seat, P1 first: the seat's name and its device, or an open seat's invitation.</summary>
    public List<UiText> rows = [];

    /// <summary>The Start button, shown once enough have joined.</summary>
    public SceneObject? startButton;

    /// <summary>What an open seat says, in Chinese.</summary>
    public string chineseOpen = "按下你的加入键";

    /// <summary>What an open seat says, in English.</summary>
    public string englishOpen = "press your join button";

    private readonly List<Seat> seats = [];
    private bool leaving;

    // Every device a human can join with, in the order they are looked at in a frame.
    private static readonly Seat[] Devices = [Seat.Arrows, Seat.LeftHand, Seat.Gamepad(0), Seat.Gamepad(1), Seat.Gamepad(2), Seat.Gamepad(3)];

    /// <summary>The seats taken so far, P1 first.</summary>
    public IReadOnlyList<Seat> Seats => seats;

    public void CheckAuthoring(AuthoringReport report)
    {
        if (rows.Count < PartyLineup.MostSeats)
            report.Error(nameof(rows), $"the lobby needs a row for each of the {PartyLineup.MostSeats} seats, not {rows.Count}");
    }

    /// <summary>Runs once before the first frame: no seat is taken, so the rows invite.</summary>
    protected override void OnStart() => Show();

    /// <summary>Runs every frame: joins, pads pulled out, and the start from a device.</summary>
    protected override void OnFrame()
    {
        if (leaving)
            return;
        var input = World.Input;
        if (input.WasPressed(Key.Escape) || input.WasAnyPadPressed(PadButton.East))
        {
            back();
            return;
        }
        bool changed = false;
        for (int i = seats.Count - 1; i >= 0; i--)
        {
            // A pulled-out pad gives its seat up.
            if (seats[i].Device == SeatDevice.Pad && !input.IsPadConnected(seats[i].Pad))
            {
                seats.RemoveAt(i);
                changed = true;
            }
        }
        foreach (var device in Devices)
        {
            if (!device.JoinPressed(input))
                continue;
            if (seats.Contains(device))
            {
                // A joined human's confirm starts the match: Enter for the arrows, Start for a pad.
                if (StartsFrom(device, input))
                {
                    startParty();
                    return;
                }
                continue;
            }
            if (seats.Count < PartyLineup.MostSeats)
            {
                seats.Add(device);
                changed = true;
            }
        }
        if (changed)
            Show();
    }

    private static bool StartsFrom(Seat device, InputState input) => device.Device switch
    {
        SeatDevice.ArrowKeys => input.WasPressed(Key.Enter),
        SeatDevice.LeftKeys => false,
        _ => input.WasPadPressed(device.Pad, PadButton.Start),
    };

    /// <summary>Start: with at least two seated, plays an arena drawn from the build list's arenas with the line-up; fewer do nothing.</summary>
    [SceneCallable]
    public void startParty()
    {
        if (leaving || seats.Count < PartyLineup.FewestSeats)
            return;
        var arenas = World.Scenes.Arenas;
        if (arenas.Count == 0)
        {
            World.Log.Error("Lobby: the build list names no arenas");
            return;
        }
        leaving = true;
        PartyLineup.Set(World, seats);
        World.Scenes.Load(arenas[World.Random.Range(1, arenas.Count + 1) - 1]);
    }

    /// <summary>Back: to the main menu, with no party.</summary>
    [SceneCallable]
    public void back()
    {
        if (leaving)
            return;
        leaving = true;
        PartyLineup.Clear(World);
        World.Scenes.Load(Player.MainMenuIndex);
    }

    private void Show()
    {
        bool english = DisplayLanguage.IsEnglish(World);
        for (int i = 0; i < rows.Count; i++)
        {
            if (!Live.Exists(rows[i]))
                continue;
            string name = PartyMatch.SeatName(i);
            if (i < seats.Count)
            {
                rows[i].text = name + " — " + (english ? seats[i].Label : seats[i].ChineseLabel);
                rows[i].color = PartyMatch.SeatColor(i);
            }
            else
            {
                rows[i].text = name + " — " + (english ? englishOpen : chineseOpen);
                rows[i].color = new Color(1f, 1f, 1f, 0.55f);
            }
        }
        if (Live.Exists(startButton))
            startButton.SetActive(seats.Count >= PartyLineup.FewestSeats);
    }
}
