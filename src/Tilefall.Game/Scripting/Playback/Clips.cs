using Tilefall.Engine.Animation;
using Tilefall.Engine.Core;
using Tilefall.Game.Scripting.Objects;

namespace Tilefall.Game.Scripting.Playback;

/// <summary>How the animation actions find their player, shared with their authoring checks so both agree.</summary>
internal static class Clips
{
    /// <summary>The player set on the field, else the nearest one on the object or above it.</summary>
    public static AnimationPlayer? OrNearest(AnimationPlayer? set, SceneObject self) =>
        Live.Exists(set) ? set : self.GetInParents<AnimationPlayer>();

    /// <summary>The player on the object a holder holds; null when either is unset or the object has none.</summary>
    public static AnimationPlayer? PlayerHeld(ObjectRef? holder) =>
        Live.Exists(holder) && Live.Exists(holder.reference) ? holder.reference.Get<AnimationPlayer>() : null;

    /// <summary>Whether the player holds a clip of that name once it has started (its start clip joins it then).</summary>
    public static bool Holds(AnimationPlayer player, string name) =>
        player.HasClip(name) || (player.playOnStart && player.clip?.Name == name);
}
