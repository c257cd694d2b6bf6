using Raylib_cs;
using Tilefall.Engine.Audio;
using Tilefall.Engine.Core;

namespace Tilefall.Desktop.Audio;

/// <summary>
/// Plays the world's mix through raylib's audio: a source the mix hears starts (again) from the beginning each
/// time its play count changes, plays at the volume the mix gives it, and stops when the mix no longer hears it.
/// Each source has its own voice (an alias of the shared clip), so two sources of one clip can overlap. A one-shot
/// whose object ends while it sounds (the click of a button that changes the scene) plays on to its end.
/// It also plays the window's own click of a UI button. With no sound device everything here does nothing and
/// the log says so once.
/// </summary>
internal sealed class SoundPlayer : IDisposable
{
    public static readonly string[] CueNames = ["button"];

    private readonly bool _ready;
    private readonly Dictionary<string, Sound?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<SoundSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<SoundSource> _gone = [];
    private readonly List<Sound> _playingOut = new(8);
    private readonly Dictionary<string, Sound> _cues = new(StringComparer.Ordinal);
    private readonly Log _log;
    private uint _frame;
    private bool _enabled = true;

    private SoundPlayer(Log log, bool ready)
    {
        _log = log;
        _ready = ready;
    }

    /// <summary>
    /// How loud one centred voice at full volume comes out of raylib's mixer on a stereo device: its pan law
    /// gives each side 0.6875 of the sample (measured from the recorded output).
    /// </summary>
    public const float CentreGain = 0.6875f;

    /// <summary>
    /// The ceiling of the world's mix (<see cref="AudioOutput.Ceiling"/>) on this output: full scale through the
    /// pan law, less the loudest cue, so the mix and a click on top of it still never clip.
    /// </summary>
    public float Ceiling { get; private set; } = 1f;

    /// <summary>Whether sound comes out at all.</summary>
    public bool Audible => _ready;

    /// <summary>The window's own cues are silent once muted (the game's M key mutes every source; this follows it).</summary>
    public bool CuesMuted { get; set; }

    /// <summary>Whether anything is heard at all: the world's sound switch, over every voice and cue.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (value == _enabled)
            {
                return;
            }
            _enabled = value;
            if (_ready)
            {
                Raylib.SetMasterVolume(value ? 1f : 0f);
            }
        }
    }

    /// <summary>Sources with a voice now (for tests).</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>One-shots still playing out after their sources' objects have gone (for tests).</summary>
    public int PlayingOutCount => _playingOut.Count;

    /// <summary>
    /// Opens the sound device (when <paramref name="wanted"/>) and loads the cues from content/sounds. Unless
    /// <paramref name="verbose"/>, the sound system's own complaints about a missing device are not printed.
    /// </summary>
    public static SoundPlayer Open(Log log, string contentRoot, bool wanted, bool verbose = false)
    {
        if (!wanted)
        {
            return new SoundPlayer(log, false);
        }
        if (!verbose)
        {
            AlsaErrors.Silence();
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("Window: no sound device could be opened; the game runs silent.");
            return new SoundPlayer(log, false);
        }
        var player = new SoundPlayer(log, true);
        var cuePeak = 0f;
        foreach (var name in CueNames)
        {
            var path = Path.Combine(contentRoot, "sounds", name + ".wav");
            if (player.Clip(path) is { } clip)
            {
                player._cues[name] = clip;
                cuePeak = MathF.Max(cuePeak, SoundClip.Load(name, path).Peak);
            }
        }
        player.Ceiling = 1f / CentreGain - cuePeak;
        return player;
    }

    /// <summary>Plays one of the window's cues (see <see cref="CueNames"/>), unless muted.</summary>
    public void Cue(string name)
    {
        if (_ready && !CuesMuted && _cues.TryGetValue(name, out var sound))
        {
            Raylib.PlaySound(sound);
        }
    }

    /// <summary>
    /// Plays the world's mix: every voice the mix gives a source plays at the source's mix volume, and a source
    /// the mix no longer hears falls silent. Volumes go down before anything starts, so a frame that lowers the
    /// mix for a new sound never lets the new sound in over the old level.
    /// </summary>
    public void Update(IReadOnlyList<SoundSource> heard)
    {
        if (!_ready)
        {
            return;
        }
        _frame++;
        for (var i = 0; i < heard.Count; i++)
        {
            var source = heard[i];
            if (source.clip is null)
            {
                continue;
            }
            if (!_voices.TryGetValue(source, out var voice) || voice.Path != source.clip.Path)
            {
                if (voice is not null)
                {
                    Raylib.UnloadSoundAlias(voice.Sound);
                    _voices.Remove(source);
                }
                if (Clip(source.clip.Path) is not { } clip)
                {
                    continue;
                }
                voice = new Voice(source.clip.Path, Raylib.LoadSoundAlias(clip));
                _voices[source] = voice;
            }
            voice.Seen = _frame;
            var volume = source.MixVolume;
            if (volume != voice.Volume)
            {
                Raylib.SetSoundVolume(voice.Sound, volume);
                voice.Volume = volume;
            }
        }
        foreach (var (source, voice) in _voices)
        {
            if (voice.Seen == _frame)
            {
                continue;
            }
            if (source.IsDestroyed)
            {
                _gone.Add(source);
                continue;
            }
            // Not heard any more (ended, stopped, too far, or its voice was given to a louder play): silent, and
            // heard again from the start of its next play.
            voice.PlayCount = -1;
            if (Raylib.IsSoundPlaying(voice.Sound))
            {
                Raylib.StopSound(voice.Sound);
            }
        }
        foreach (var source in _gone)
        {
            var sound = _voices[source].Sound;
            _voices.Remove(source);
            // A one-shot whose object has gone (a button's click as the scene changes) plays to its end.
            if (!source.loop && Raylib.IsSoundPlaying(sound))
            {
                _playingOut.Add(sound);
            }
            else
            {
                Raylib.StopSound(sound);
                Raylib.UnloadSoundAlias(sound);
            }
        }
        _gone.Clear();
        for (var i = _playingOut.Count - 1; i >= 0; i--)
        {
            if (!Raylib.IsSoundPlaying(_playingOut[i]))
            {
                Raylib.UnloadSoundAlias(_playingOut[i]);
                _playingOut.RemoveAt(i);
            }
        }
        for (var i = 0; i < heard.Count; i++)
        {
            var source = heard[i];
            if (source.clip is not null && _voices.TryGetValue(source, out var voice) && voice.Seen == _frame)
            {
                Start(source, voice);
            }
        }
    }

    private static void Start(SoundSource source, Voice voice)
    {
        if (source.PlayCount != voice.PlayCount)
        {
            voice.PlayCount = source.PlayCount;
            Raylib.StopSound(voice.Sound);
            Raylib.PlaySound(voice.Sound);
        }
        else if (source.loop && !Raylib.IsSoundPlaying(voice.Sound))
        {
            Raylib.PlaySound(voice.Sound);
        }
    }

    private Sound? Clip(string path)
    {
        if (_clips.TryGetValue(path, out var clip))
        {
            return clip;
        }
        var sound = File.Exists(path) ? Raylib.LoadSound(path) : default;
        if (!Raylib.IsSoundValid(sound))
        {
            _log.Warning($"Window: the sound {path} could not be read; it stays silent.");
            _clips[path] = null;
            return null;
        }
        _clips[path] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }
        foreach (var voice in _voices.Values)
        {
            Raylib.UnloadSoundAlias(voice.Sound);
        }
        foreach (var sound in _playingOut)
        {
            Raylib.UnloadSoundAlias(sound);
        }
        foreach (var clip in _clips.Values)
        {
            if (clip is { } loaded)
            {
                Raylib.UnloadSound(loaded);
            }
        }
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice(string path, Sound sound)
    {
        public string Path { get; } = path;

        public Sound Sound { get; } = sound;

        public int PlayCount { get; set; }

        public float Volume { get; set; } = -1f;

        public uint Seen { get; set; }
    }
}
