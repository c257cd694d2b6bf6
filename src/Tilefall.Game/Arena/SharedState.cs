using Tilefall.Engine.Core;
using Tilefall.Game.Progress;

namespace Tilefall.Game.Arena;

/// <summary>
/// The game's shared lists and singletons live in statics and outlive scenes on purpose; a new world (a new
/// game session, a simulated match) starts them afresh so nothing of an earlier world leaks into it. A world set
/// aside while another runs (a match watched again from the end panel) takes its own back with
/// <see cref="Capture"/> and <see cref="Saved.Restore"/>.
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

    /// <summary>Everything <see cref="Reset"/> empties, as it stands now, and the host's switches.</summary>
    public static Saved Capture() => new(
        [.. Character.Characters], [.. SpawnPoint.SpawnPoints], [.. NavigatePoint.NavigatePoints], [.. obstacle.obstacles],
        global.instance, cGamePlay.Instance, GameOptions.DevKeys);

    /// <summary>The shared state of a world set aside.</summary>
    public sealed record Saved(
        IReadOnlyList<Character> Characters,
        IReadOnlyList<SpawnPoint> SpawnPoints,
        IReadOnlyList<NavigatePoint> NavigatePoints,
        IReadOnlyList<SceneObject> Obstacles,
        global? Settings,
        cGamePlay? Progress,
        bool DevKeys)
    {
        /// <summary>Puts it all back, replacing what another world left.</summary>
        public void Restore()
        {
            Reset();
            Character.Characters.AddRange(Characters);
            SpawnPoint.SpawnPoints.AddRange(SpawnPoints);
            NavigatePoint.NavigatePoints.AddRange(NavigatePoints);
            obstacle.obstacles.AddRange(Obstacles);
            global.instance = Settings;
            cGamePlay.Instance = Progress;
            GameOptions.DevKeys = DevKeys;
        }
    }
}
