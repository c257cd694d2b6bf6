using Tilefall.Engine.Audio;
using Tilefall.Engine.Core;

namespace Tilefall.Game.Arena;

/// <summary>
/// The match's short sounds, each a sound source the scene provides: a bump when two characters touch, a fall
/// when one dies, and the player's win or loss. Characters find the first of these in play when they start; a
/// sound left unset, or a scene without one, stays silent.
/// </summary>
public sealed class MatchSounds : Component
{
    public SoundSource? bump;

    public SoundSource? fall;

    public SoundSource? win;

    public SoundSource? lose;

    /// <summary>Plays a sound from its start (again, when it is still playing); nothing when it is unset.</summary>
    internal static void Play(SoundSource? sound)
    {
        if (Live.IsSet(sound))
            sound.Play();
    }
}
