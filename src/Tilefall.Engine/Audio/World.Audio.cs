using Tilefall.Engine.Audio;

namespace Tilefall.Engine.Core;

public sealed partial class World
{
    private AudioOutput? audio;

    /// <summary>Whether the world's sound is heard (the player's sound switch).</summary>
    public AudioOutput Audio => audio ??= new AudioOutput();
}
