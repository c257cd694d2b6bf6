using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Ui;

namespace Tilefall.Game.Replay;

/// <summary>
/// The end panel's watch button: asks the world's <see cref="MatchRecorder"/> to end its recording and the host to
/// show the match just played. Where nothing records (a replay being watched, a headless match, a screenshot), the
/// button takes itself away and the button beside it, <see cref="centreWhenAlone"/>, moves to the middle of its row.
/// </summary>
public sealed class WatchLastMatch : Component
{
    public UiRect? centreWhenAlone;

    private MatchRecorder? recorder;

    protected override void OnStart()
    {
        recorder = World.FindFirst<MatchRecorder>();
        if (recorder is not null)
            return;
        Object.SetActive(false);
        if (Live.Exists(centreWhenAlone))
            centreWhenAlone.position = new Vector2(0f, centreWhenAlone.position.Y);
    }

    /// <summary>The button's call.</summary>
    [SceneCallable]
    public void watch() => recorder?.RequestWatch();
}
