using Tilefall.Engine.Core;

namespace Tilefall.Engine.Audio;

/// <summary>
/// Where the world's positional sounds are heard from (the player's character carries it): the last listener to
/// come into play is the one heard from, and where it last stood stays the place once it leaves play.
/// </summary>
public sealed class SoundListener : Component
{
    protected internal override void OnActivated() => World.Audio.Listen(this);
}
