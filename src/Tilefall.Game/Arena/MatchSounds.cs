using Tilefall.Engine.Audio;
using Tilefall.Engine.Core;

namespace Tilefall.Game.Arena;

/// <summary>
/// The sound of a character leaving the arena, a sound source the scene provides: characters find the first of these
/// in play when they start, and play it when one of them dies. Every other sound of a match is the scene's own
/// answer to a message (a bump, a push from behind, a kill, the player's greeting, win and loss); no message tells of
/// a fall that nobody is credited with, and the one who falls goes out of play with its own sound sources. Left
/// unset, or in a scene without one, a fall is silent.
/// </summary>
public sealed class MatchSounds : Component
{
    public SoundSource? fall;

    /// <summary>Plays a sound from its start (again, when it is still playing); nothing when it is unset.</summary>
    internal static void Play(SoundSource? sound)
    {
        if (Live.Exists(sound))
            sound.Play();
    }
}
