using Tilefall.Engine.Animation;
using Tilefall.Engine.Core;
using Tilefall.Game.Scripting.Core;
using Tilefall.Game.Scripting.Objects;

namespace Tilefall.Game.Scripting.Playback;

/// <summary>
/// On begin, sets the speed of every clip of an animation player to <see cref="AnimationSpeed"/> (0 holds it
/// still), keeping the speed it had in <see cref="AnimationSpeedsaved"/>; <see cref="StopAction"/> puts that speed
/// back, but only while the guard holds. Without a player it ignores its messages.
/// </summary>
public class AnimationSpeedActionBase : ActionBase
{
    public string StopAction = ScriptMessages.Stop;

    public float AnimationSpeed;

    /// <summary>The speed of the player's last playback state before the last begin.</summary>
    public float AnimationSpeedsaved;

    /// <summary>The player whose speed the action sets; the base has none.</summary>
    public virtual AnimationPlayer? getAnimation() => null;

    public override void OnMsg(string msg)
    {
        if (canDoAction(msg) && getAnimation() is { } player && Live.Exists(player))
        {
            int count = player.StateCount;
            if (count > 0)
                AnimationSpeedsaved = player.GetState(count - 1).Speed;
            player.SetSpeed(AnimationSpeed);
        }
        if (msg == StopAction && canDoAction() && getAnimation() is { } stopped && Live.Exists(stopped))
            stopped.SetSpeed(AnimationSpeedsaved);
    }
}

/// <summary>Sets the speed of <see cref="animation"/>, by default the nearest player on the own object or above it.</summary>
public class AnimationSpeedAction : AnimationSpeedActionBase
{
    public AnimationPlayer? animation;

    /// <summary>Runs before any component of the scene starts: an unset player becomes the nearest one.</summary>
    protected override void OnCreated() => animation = Clips.OrNearest(animation, Object);

    public override AnimationPlayer? getAnimation() => animation;
}

/// <summary>Sets the speed of the player on the object an <see cref="ObjectRef"/> holds, read when needed.</summary>
public class SetAnimationSpeedRef : AnimationSpeedActionBase
{
    public ObjectRef? animationRef;

    public override AnimationPlayer? getAnimation() => Clips.PlayerHeld(animationRef);
}
