using Tilefall.Engine.Core;

namespace Tilefall.Engine.Animation;

/// <summary>
/// Holds clips by name and plays one at a time. Each clip has a playback state, in the order of
/// <see cref="clips"/> (then any added later); playing a clip stops the others and starts it from the beginning.
/// </summary>
public sealed class AnimationPlayer : Component
{
    public List<AnimationClip> clips = [];

    /// <summary>The clip played when the component starts, if <see cref="playOnStart"/>.</summary>
    public AnimationClip? clip;

    public bool playOnStart = true;

    private readonly List<ClipState> states = [];
    private int scanned;

    public int StateCount
    {
        get
        {
            BuildStates();
            return states.Count;
        }
    }

    /// <summary>Whether any clip is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            BuildStates();
            for (int i = 0; i < states.Count; i++)
            {
                if (states[i].Enabled)
                    return true;
            }
            return false;
        }
    }

    public ClipState GetState(int index)
    {
        BuildStates();
        return states[index];
    }

    /// <summary>The state of the clip with this name, or null.</summary>
    public ClipState? this[string name]
    {
        get
        {
            BuildStates();
            return FindState(name);
        }
    }

    public bool HasClip(string name) => this[name] is not null;

    public bool IsPlayingClip(string name) => this[name] is { Enabled: true };

    /// <summary>Adds a clip (replacing none: a name already held keeps its clip).</summary>
    public void AddClip(AnimationClip added)
    {
        if (HasClip(added.Name))
            return;
        clips.Add(added);
        BuildStates();
    }

    /// <summary>Plays the named clip from its beginning and stops every other; a name the player does not hold is logged and plays nothing.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            World.Log.Error($"Animation player on '{Object.Name}' has no clip '{name}'.");
            return false;
        }
        for (int i = 0; i < states.Count; i++)
            states[i].Rewind();
        state.Enabled = true;
        return true;
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        BuildStates();
        for (int i = 0; i < states.Count; i++)
            states[i].Rewind();
    }

    public void Stop(string name) => this[name]?.Rewind();

    /// <summary>Sets the speed of every playback state.</summary>
    public void SetSpeed(float speed)
    {
        BuildStates();
        for (int i = 0; i < states.Count; i++)
            states[i].Speed = speed;
    }

    protected internal override void OnStart()
    {
        if (playOnStart && clip is not null)
        {
            AddClip(clip);
            Play(clip.Name);
        }
    }

    /// <summary>Moves every playing clip on by the frame's time.</summary>
    protected internal override void OnFrame()
    {
        float seconds = World.Time.Delta;
        for (int i = 0; i < states.Count; i++)
            states[i].Advance(seconds);
    }

    /// <summary>Keeps one state per clip name, in list order; states already made keep their time and speed.</summary>
    private void BuildStates()
    {
        if (scanned == clips.Count)
            return;
        if (scanned > clips.Count)
        {
            states.Clear();
            scanned = 0;
        }
        for (; scanned < clips.Count; scanned++)
        {
            var c = clips[scanned];
            if (c is not null && FindState(c.Name) is null)
                states.Add(new ClipState(c));
        }
    }

    private ClipState? FindState(string name)
    {
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].Name == name)
                return states[i];
        }
        return null;
    }
}
