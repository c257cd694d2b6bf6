using Tilefall.Engine.Animation;
using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Core;
using Tilefall.Game.Scripting.Objects;
using Tilefall.Game.Scripting.Timed;

namespace Tilefall.Game.Scripting.Playback;

/// <summary>
/// A timed action that plays an animation clip: a begin plays <see cref="getAnimationclip"/> by name on
/// <see cref="getAnimation"/> (stopping the player first with <see cref="stopBeforePlay"/>; with no clip it only
/// stops the player) and runs the timer for the clip's length (at most <see cref="maxTime"/>; a looping clip runs
/// <see cref="maxTime"/>), counted in clip time at the player's speed. When the timer runs out the player is
/// stopped and <see cref="ActionBase.FinishMsg"/> goes, so the next step can be chained on the clip's end. The stop
/// message stops the player and the timer without a finish.
/// </summary>
public class AnimationActionBase : TimeRelateAction
{
    /// <summary>The longest a run lasts, in clip seconds; a looping clip runs this long.</summary>
    public float maxTime = 100000000f;

    public bool stopBeforePlay;

    private bool reported;

    /// <summary>The player the action drives; the base has none.</summary>
    public virtual AnimationPlayer? getAnimation() => null;

    /// <summary>The clip the action plays; the base has none.</summary>
    public virtual AnimationClip? getAnimationclip() => null;

    public override float GetTime()
    {
        var player = getAnimation();
        var clip = getAnimationclip();
        if (!Live.Exists(player) || clip is null)
            return 0f;
        if (clip.Loops)
            return maxTime;
        // The length of the clip the player holds under that name; one it does not hold (logged when played) by its own.
        return MathF.Min(maxTime, player[clip.Name]?.Length ?? clip.Length);
    }

    /// <summary>The speed of the player's last playback state, so the timer counts clip time; 1 without a state.</summary>
    public override float getTimeScale()
    {
        var player = getAnimation();
        if (!Live.Exists(player))
            return 1f;
        int count = player.StateCount;
        return count > 0 ? player.GetState(count - 1).Speed : 1f;
    }

    public override void OnTimeOut()
    {
        var player = getAnimation();
        if (Live.Exists(player))
            player.Stop();
    }

    protected override void BeforeTimer(string msg, bool begins)
    {
        bool stops = msg == StopAction;
        if (!begins && !stops)
            return;
        var player = getAnimation();
        if (!Live.Exists(player))
        {
            AuthoringErrors.Once(this, ref reported, "animation", "no animation player to drive; nothing plays or stops");
            return;
        }
        if (begins)
        {
            var clip = getAnimationclip();
            if (clip is null || stopBeforePlay)
                player.Stop();
            if (clip is not null)
                player.Play(clip.Name);
        }
        if (stops)
            player.Stop();
    }

    /// <summary>The check of a subclass: the player it finds and, when a clip is named, that the player holds it.</summary>
    private protected static void CheckPlayer(AuthoringReport report, string field, AnimationPlayer? player, AnimationClip? clip)
    {
        if (!Live.Exists(player))
            report.Error(field, "finds no animation player");
        else if (clip is not null && !Clips.Holds(player, clip.Name))
            report.Error("animationclip", $"the animation player on '{player.Object.Name}' holds no clip named '{clip.Name}'");
    }
}

/// <summary>Plays <see cref="animationclip"/> on <see cref="animation"/> (by default the nearest player on the own object or above it).</summary>
public class AnimationAction : AnimationActionBase, IAuthoringCheck
{
    public AnimationPlayer? animation;

    public AnimationClip? animationclip;

    /// <summary>Runs before any component of the scene starts: an unset player becomes the nearest one.</summary>
    protected override void OnCreated() => animation = Clips.OrNearest(animation, Object);

    public override AnimationPlayer? getAnimation() => animation;

    public override AnimationClip? getAnimationclip() => animationclip;

    public void CheckAuthoring(AuthoringReport report) =>
        CheckPlayer(report, nameof(animation), Clips.OrNearest(animation, Object), animationclip);
}

/// <summary>Plays the clip an <see cref="AnimationClipRef"/> holds on the player of the object an <see cref="ObjectRef"/> holds, both read when needed.</summary>
public class SetAnimationRef : AnimationActionBase, IAuthoringCheck
{
    public ObjectRef? animationRef;

    public AnimationClipRef? animationclip;

    public override AnimationPlayer? getAnimation() => Clips.PlayerHeld(animationRef);

    public override AnimationClip? getAnimationclip() => Live.Exists(animationclip) ? animationclip.reference : null;

    public void CheckAuthoring(AuthoringReport report) =>
        CheckPlayer(report, nameof(animationRef), getAnimation(), getAnimationclip());
}

/// <summary>A clip that several animation actions share, read whenever one of them needs it.</summary>
public class AnimationClipRef : Component
{
    public AnimationClip? reference;
}
