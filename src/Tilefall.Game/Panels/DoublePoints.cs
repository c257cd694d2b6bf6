using System.Globalization;
using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Ads;
using Tilefall.Game.Characters;
using Tilefall.Game.Progress;
using Tilefall.Game.Replay;

namespace Tilefall.Game.Panels;

/// <summary>
/// The end panel's offer to double the match's points for watching a rewarded video. The offer (<see cref="button"/>)
/// shows while a video is loaded, the match paid points and they have not been doubled yet; its button calls
/// <see cref="watchVideo"/>, which shows the video through the ad controller. The points are paid again only when
/// the controller says the video earned its reward, in one write, and once for the match: a second reward event, a
/// reward that comes after the panel's scene has gone, or one this panel did not ask for pays nothing, and neither
/// does showing the panel again. Once paid, <see cref="doubled"/> shows with the bonus in <see cref="bonus"/>, and
/// "doubled" is sent to this object, for the scene to answer (a sound).
/// </summary>
public sealed class DoublePoints : Component
{
    /// <summary>Sent to the own object once the bonus is paid.</summary>
    public const string DoubledMessage = "doubled";

    /// <summary>The match whose points are doubled.</summary>
    [Required]
    public Player? player;

    /// <summary>The offer: shown while it can be taken.</summary>
    [Required]
    public SceneObject? button;

    /// <summary>Shown once the bonus is paid; optional.</summary>
    public SceneObject? doubled;

    /// <summary>Gets "+" and the bonus once paid; optional.</summary>
    public TextLabel? bonus;

    private readonly Action<bool> onRewarded;
    private readonly Action onClosed;
    private bool waiting;
    private bool replaying;

    public DoublePoints()
    {
        // Made once, so an offer taken allocates no callbacks.
        onRewarded = Rewarded;
        onClosed = Closed;
    }

    /// <summary>Whether the bonus has been paid.</summary>
    public bool Paid { get; private set; }

    /// <summary>
    /// Whether the offer can be taken now: never in a recorded match played again, which pays nothing, nor after a
    /// party's match, whose points are several players'.
    /// </summary>
    public bool Offered => !Paid && !waiting && !replaying && Live.Exists(player) && player.Ended && player.Earned > 0 && !player.InParty
        && ADSController.In(World).IsRewardLoaded();

    /// <summary>Runs when the panel opens: the offer shows or hides on the panel's first frame.</summary>
    protected override void OnActivated()
    {
        replaying = ShownReplay.In(World);
        Refresh();
    }

    /// <summary>Runs every frame while the panel is open: a video may load, or be used up, at any time.</summary>
    protected override void OnFrame() => Refresh();

    /// <summary>The offer's button: shows the rewarded video, whose reward doubles the match's points.</summary>
    [SceneCallable]
    public void watchVideo()
    {
        if (!Offered)
            return;
        waiting = true;
        Refresh();
        ADSController.In(World).ShowRewardBasedVideo(onRewarded, onClosed);
    }

    private void Rewarded(bool earned)
    {
        // The controller also calls with false when a video loads or fails; only an earned reward, for the offer this
        // panel made and is still waiting on, pays.
        if (!earned || !waiting || Paid || replaying || !Live.Exists(this) || !Live.Exists(player))
            return;
        waiting = false;
        Paid = true;
        int bonusPoints = player.Earned;
        cGamePlay.In(World)!.Point += bonusPoints;
        World.Log.Write("DoublePoints: the video's reward pays " + bonusPoints.ToString(CultureInfo.InvariantCulture) + " more points");
        if (Live.Exists(bonus))
            bonus.text = "+" + bonusPoints.ToString(CultureInfo.InvariantCulture);
        if (Live.Exists(doubled))
            doubled.SetActive(true);
        Refresh();
        Object.Send("OnMsg", DoubledMessage);
    }

    // The controller keeps the close callback for later videos too, so it may come long after this panel is gone.
    private void Closed() => waiting = false;

    private void Refresh()
    {
        if (!Live.Exists(button))
            return;
        bool offered = Offered;
        if (button.ActiveSelf != offered)
            button.SetActive(offered);
    }
}
