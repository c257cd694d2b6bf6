using System.Globalization;
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Input;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Timing;
using Tilefall.Engine.Ui;
using Tilefall.Game.Characters;
using Tilefall.Game.Party;
using Tilefall.Game.Scripting.Language;

namespace Tilefall.Game.Panels;

/// <summary>
/// P or Esc during a match holds the whole world still, as a full-screen ad does (no physics step, no timer, no
/// tile counting down), and shows <see cref="panel"/> over it: its buttons, which work while the world is paused,
/// resume or go back to the main menu; P or Esc again resumes. Start on any gamepad does what P does. The keys are
/// read at every frame boundary, paused frames included; a press takes effect from the next frame. While something
/// else holds the world (an ad, the count before the match) or once the match is over, the keys do nothing.
/// A gamepad in play (<see cref="PadInPlay"/>) pulled out holds the match too, and the panel says which
/// (<see cref="unplugged"/> in place of <see cref="hint"/>): plugging it back in lets the match go on, and so do Enter,
/// Start or South (going on without it). Pulled out while something else holds the world, it holds the match as soon
/// as that lets go. All of it follows the world's own input, so a recorded match pauses again where it did.
/// </summary>
public sealed class PauseMenu : Component, IPauseSource, IFrameService
{
    /// <summary>What shows while paused: its buttons call <see cref="resume"/> and <see cref="menu"/>, and work while paused.</summary>
    [Required]
    public SceneObject? panel;

    /// <summary>The panel's line that says how to go on; it gives way to <see cref="unplugged"/> while a pad is missing.</summary>
    public SceneObject? hint;

    /// <summary>A UI text that says which gamepad went, shown while the match waits for it.</summary>
    public SceneObject? unplugged;

    /// <summary>The words of <see cref="unplugged"/> in Chinese; {0} is the pad's number, counted from 1.</summary>
    public string unpluggedChinese = "";

    /// <summary>The words of <see cref="unplugged"/> in English; {0} is the pad's number, counted from 1.</summary>
    public string unpluggedEnglish = "";

    private Player? player;

    // Which slots have sent input in this match, and which of those went away and are not back (a bit a slot).
    private readonly bool[] padSentInput = new bool[InputState.MaxPads];
    private int missingPads;
    private int shownMissing = -1;
    private bool shownEnglish;

    // The menu opened itself for a missing pad, so the pad coming back closes it again.
    private bool openedForPad;

    private static readonly PadButton[] PadButtons = [.. Enum.GetValues<PadButton>().Where(b => b != PadButton.None)];

    /// <summary>Whether the menu is open, holding the world.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The menu that is open in the running world (the name tags and the count keep off it).</summary>
    public static PauseMenu? Showing => World.Running?.FindResource<Shown>()?.Menu;

    /// <summary>Which pause menu of a world is open.</summary>
    private sealed class Shown
    {
        public PauseMenu? Menu;
    }

    public bool HoldsWorld => IsOpen && IsActiveAndEnabled;

    /// <summary>Whether P or Esc would open the menu now: the player is still in the match (in a party, while any human plays).</summary>
    private bool MatchRuns => player is not null && !player.MatchOver;

    /// <summary>The gamepads pulled out while in play and not back yet, a bit a slot.</summary>
    public int MissingPads => missingPads;

    /// <summary>
    /// Whether the pad of <paramref name="slot"/> takes part in the match, so that pulling it out holds the match: in a
    /// party, the pad of a human still playing; alone, any pad that pressed a button or moved its stick since the arena
    /// began (any pad steers the one human).
    /// </summary>
    internal bool PadInPlay(int slot) => PartyLineup.In(World) is null ? padSentInput[slot] : PartyLineup.IsPadInPlay(World, slot);

    protected override void OnActivated()
    {
        // The input of a frame is read at its boundary; touching it first puts the reading ahead of this service.
        _ = World.Input;
        World.AddFrameService(this);
        World.AddPauseSource(this);
    }

    protected override void OnDeactivated()
    {
        World.RemoveFrameService(this);
        World.RemovePauseSource(this);
        // The panel lies under this object, so it is out of sight with it.
        IsOpen = false;
        Hide();
    }

    protected override void OnStart()
    {
        player = World.FindFirst<Player>();
        Show(false);
    }

    /// <summary>Runs at every frame boundary, after the frame's input is read, whether or not the frame is paused.</summary>
    void IFrameService.OnFrameBoundary(World world)
    {
        var input = world.Input;
        FollowPads(input);
        bool toggle = input.WasPressed(Key.P) || input.WasPressed(Key.Escape) || input.WasAnyPadPressed(PadButton.Start);
        if (IsOpen && missingPads != 0 && (toggle || input.WasPressed(Key.Enter) || input.WasAnyPadPressed(PadButton.South)))
        {
            // Going on without the pad.
            missingPads = 0;
            resume();
            return;
        }
        if (IsOpen && openedForPad && missingPads == 0)
        {
            resume();
            return;
        }
        if (!IsOpen && missingPads != 0 && !world.Time.Paused && MatchRuns)
        {
            Show(true);
            openedForPad = true;
            return;
        }
        if (IsOpen)
            ShowMissing();
        if (!toggle)
            return;
        if (IsOpen)
            resume();
        else if (!world.Time.Paused && MatchRuns)
            Show(true);
    }

    /// <summary>Notes the pads that sent input, those in play that went away and those that came back.</summary>
    private void FollowPads(InputState input)
    {
        for (int slot = 0; slot < InputState.MaxPads; slot++)
        {
            if (!padSentInput[slot] && input.IsPadConnected(slot))
                padSentInput[slot] = SentInput(input, slot);
            int bit = 1 << slot;
            if (input.WasPadDisconnected(slot) && PadInPlay(slot) && MatchRuns)
                missingPads |= bit;
            if (input.IsPadConnected(slot))
                missingPads &= ~bit;
        }
    }

    private static bool SentInput(InputState input, int slot)
    {
        if (input.PadStick(slot) != Vector2.Zero)
            return true;
        foreach (var button in PadButtons)
        {
            if (input.WasPadPressed(slot, button))
                return true;
        }
        return false;
    }

    /// <summary>The hint, or in its place which pad is missing, in the display language; written only when that changes.</summary>
    private void ShowMissing()
    {
        bool english = DisplayLanguage.IsEnglish(World);
        if (missingPads == shownMissing && english == shownEnglish)
            return;
        shownMissing = missingPads;
        shownEnglish = english;
        bool missing = missingPads != 0;
        if (Live.Exists(hint))
            hint.SetActive(!missing);
        if (!Live.Exists(unplugged))
            return;
        unplugged.SetActive(missing);
        if (missing && unplugged.Get<UiText>() is { } text)
        {
            string number = (System.Numerics.BitOperations.TrailingZeroCount(missingPads) + 1).ToString(CultureInfo.InvariantCulture);
            text.text = (english ? unpluggedEnglish : unpluggedChinese).Replace("{0}", number, StringComparison.Ordinal);
        }
    }

    /// <summary>The menu's resume button: the match goes on from the next frame.</summary>
    [SceneCallable]
    public void resume() => Show(false);

    /// <summary>The menu's menu button: leaves the match for the main menu, as the end panel's button does.</summary>
    [SceneCallable]
    public void menu()
    {
        Show(false);
        if (Live.Exists(player))
            player.mainMenu();
        else
            World.Scenes.Load(Player.MainMenuIndex);
    }

    /// <summary>Whether a pause menu is open in <paramref name="world"/>: what the overlay draws would land on it.</summary>
    internal static bool IsShowingIn(World world) => world.FindResource<Shown>()?.Menu is not null;

    private void Show(bool open)
    {
        IsOpen = open;
        openedForPad = false;
        if (open)
            World.Resource<Shown>().Menu = this;
        else
            Hide();
        if (Live.Exists(panel))
            panel.SetActive(open);
        shownMissing = -1;
        if (open)
            ShowMissing();
    }

    private void Hide()
    {
        if (World.FindResource<Shown>() is { } shown && shown.Menu == this)
            shown.Menu = null;
    }
}
