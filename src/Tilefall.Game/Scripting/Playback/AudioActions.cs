using Tilefall.Engine.Audio;
using Tilefall.Engine.Core;
using Tilefall.Engine.Effects;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Playback;

/// <summary>
/// What the sound and particle actions share: on begin they play their subject from the start (by default the
/// nearest one of its kind on the own object or above it); <see cref="StopAction"/> stops it.
/// </summary>
public abstract class PlaybackAction<T> : ActionBase, IAuthoringCheck
    where T : TimedPlayback
{
    public string StopAction = ScriptMessages.Stop;

    private bool reported;

    /// <summary>The field that holds what plays.</summary>
    protected abstract T? Subject { get; set; }

    /// <summary>That field's name, for the wiring errors.</summary>
    protected abstract string SubjectField { get; }

    /// <summary>Runs before any component of the scene starts: an unset subject becomes the nearest one.</summary>
    protected override void OnCreated() => Subject = Nearest();

    public override void OnMsg(string msg)
    {
        if (canDoAction(msg))
            Switch(on: true);
        if (msg == StopAction)
            Switch(on: false);
    }

    /// <summary>Plays or stops the subject; without one, logs once and does nothing.</summary>
    protected void Switch(bool on)
    {
        var subject = Subject;
        if (!Live.Exists(subject))
        {
            AuthoringErrors.Once(this, ref reported, SubjectField, $"is not set and no {typeof(T).Name} is on the object or above it; nothing plays");
            return;
        }
        if (on)
            subject.Play();
        else
            subject.Stop();
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!Live.Exists(Nearest()))
            report.Error(SubjectField, $"is not set and no {typeof(T).Name} is on the object or above it");
    }

    private T? Nearest() => Live.Exists(Subject) ? Subject : Object.GetInParents<T>();
}

/// <summary>On begin, plays <see cref="music"/> from the start (by default the nearest sound source on the own object or above it); <see cref="PlaybackAction{T}.StopAction"/> stops it.</summary>
public class AudioAction : PlaybackAction<SoundSource>
{
    public SoundSource? music;

    protected override SoundSource? Subject { get => music; set => music = value; }

    protected override string SubjectField => nameof(music);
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

/// <summary>On begin, plays the burst <see cref="ps"/> from the start (by default the nearest particle effect on the own object or above it); <see cref="PlaybackAction{T}.StopAction"/> stops it.</summary>
public class ParticleAction : PlaybackAction<ParticleEffect>
{
    public ParticleEffect? ps;

    protected override ParticleEffect? Subject { get => ps; set => ps = value; }

    protected override string SubjectField => nameof(ps);
}
