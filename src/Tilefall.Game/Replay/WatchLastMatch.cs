using Tilefall.Engine.Core;

namespace Tilefall.Game.Replay;

/// <summary>
/// The end panel's watch button: asks the world's <see cref="MatchRecorder"/> to end its recording and the host to
/// show the match just played. Where nothing records (a replay being watched, a headless match), the button takes
/// itself away.
/// </summary>
public sealed class WatchLastMatch : Component
{
    private MatchRecorder? recorder;

    protected override void OnStart()
    {
        recorder = World.FindFirst<MatchRecorder>();
        if (recorder is null)
            Object.SetActive(false);
    }

    /// <summary>The button's call.</summary>
    public void watch() => recorder?.RequestWatch();
}
