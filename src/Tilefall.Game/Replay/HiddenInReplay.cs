using Tilefall.Engine.Core;

namespace Tilefall.Game.Replay;

/// <summary>
/// Keeps its object only in the live game: in a world that plays a recorded match (<see cref="ShownReplay"/>) it goes
/// inactive before anything of the scene starts. The end panel's Replay, Next and Menu carry it: in a replay the world
/// is the recording's, and a button that loaded a scene there would only take the replay out of step, so none shows.
/// </summary>
public sealed class HiddenInReplay : Component
{
    protected override void OnCreated()
    {
        if (ShownReplay.In(World))
            Object.SetActive(false);
    }
}
