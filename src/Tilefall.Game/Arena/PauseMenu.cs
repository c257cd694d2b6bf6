using Tilefall.Engine.Core;
using Tilefall.Engine.Input;
using Tilefall.Engine.Scenes;

namespace Tilefall.Game.Arena;

/// <summary>
/// P or Esc during a match holds the whole world still, as a full-screen ad does (no physics step, no timer, no
/// tile counting down), and shows <see cref="panel"/> over it: its buttons, which work while the world is paused,
/// resume or go back to the main menu; P or Esc again resumes. The keys are read at every frame boundary, paused
/// frames included; a press takes effect from the next frame. While something else holds the world (an ad, the
/// count before the match) or once the match is over, the keys do nothing.
/// </summary>
public sealed class PauseMenu : Component, IPauseSource, IFrameService
{
    /// <summary>What shows while paused: its buttons call <see cref="resume"/> and <see cref="menu"/>, and work while paused.</summary>
    [Required]
    public SceneObject? panel;

    private Player? player;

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
        if (!input.WasPressed(Key.P) && !input.WasPressed(Key.Escape))
            return;
        if (IsOpen)
            resume();
        else if (!world.Time.Paused && MatchRuns)
            Show(true);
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
        if (open)
            World.Resource<Shown>().Menu = this;
        else
            Hide();
        if (Live.Exists(panel))
            panel.SetActive(open);
    }

    private void Hide()
    {
        if (World.FindResource<Shown>() is { } shown && shown.Menu == this)
            shown.Menu = null;
    }
}
