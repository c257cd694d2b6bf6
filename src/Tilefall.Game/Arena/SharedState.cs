using Tilefall.Game.Progress;

namespace Tilefall.Game.Arena;

/// <summary>
/// The game's shared lists and singletons live in statics and outlive scenes on purpose; a new world (a new
/// game session, a simulated match) starts them afresh so nothing of an earlier world leaks into it.
/// </summary>
public static class SharedState
{
    public static void Reset()
    {
        Character.Characters.Clear();
        SpawnPoint.SpawnPoints.Clear();
        NavigatePoint.NavigatePoints.Clear();
        obstacle.obstacles.Clear();
        FaceCamera.InView.Clear();
        global.instance = null;
        cGamePlay.Instance = null;
    }
}
