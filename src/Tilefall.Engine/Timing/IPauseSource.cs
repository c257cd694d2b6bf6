using Tilefall.Engine.Core;

namespace Tilefall.Engine.Timing;

/// <summary>
/// Something that can hold the whole world still: a full-screen ad in front of the game, a get-ready
/// countdown, a pause menu. Asked at every frame boundary; while any source holds, the world runs no frame
/// of its own (see <see cref="World.IsPaused"/>).
/// </summary>
public interface IPauseSource
{
    /// <summary>Whether the world is held now. Read the host's clock (<see cref="Clock.HostNow"/>) for a timed hold: game time stands still.</summary>
    bool HoldsWorld { get; }
}
