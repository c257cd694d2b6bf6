using Tilefall.Engine.Audio;
using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Playback;

/// <summary>On begin, plays <see cref="music"/> from the start (by default the nearest sound source on the own object or above it); <see cref="StopAction"/> stops it.</summary>
public class AudioAction : ActionBase, IAuthoringCheck
{
    public SoundSource? music;

    public string StopAction = ScriptMessages.Stop;

    private bool reported;

    /// <summary>Runs before any component of the scene starts: an unset source becomes the nearest one.</summary>
    protected override void OnCreated() => music = Nearest();

    public override void OnMsg(string msg)
    {
        if (canDoAction(msg))
            Switch(on: true);
        if (msg == StopAction)
            Switch(on: false);
    }

    /// <summary>Plays or stops the source; without one, logs once and does nothing.</summary>
    protected void Switch(bool on)
    {
        if (!Live.IsSet(music))
        {
            AuthoringErrors.Once(this, ref reported, nameof(music), "is not set and no sound source is on the object or above it; nothing plays");
            return;
        }
        if (on)
            music.Play();
        else
            music.Stop();
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!Live.IsSet(Nearest()))
            report.Error(nameof(music), "is not set and no SoundSource is on the object or above it");
    }

    private SoundSource? Nearest() => Live.IsSet(music) ? music : Object.GetInParents<SoundSource>();
}

/// <summary>The other way round: on begin stops <see cref="AudioAction.music"/>, and its stop message plays it again.</summary>
public class AudioTurnOffAction : AudioAction
{
    public override void OnMsg(string msg)
    {
        if (canDoAction(msg))
            Switch(on: false);
        if (msg == StopAction)
            Switch(on: true);
    }
}
