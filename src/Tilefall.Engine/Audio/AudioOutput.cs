using System.Numerics;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Audio;

/// <summary>
/// The world's mix: which playing sources are heard and how loud, decided once at the end of every frame
/// (<see cref="Mix"/>), so a test hears the same mix headless as the window plays.
/// <list type="bullet">
/// <item>A positional source fades with its distance from the <see cref="Listener"/> (the player's character) and
/// is not played at all beyond its silent distance.</item>
/// <item>One clip sounds in at most <see cref="VoicesPerClip"/> voices: a new play takes the place of the quietest
/// (the oldest among equals) when it is at least as loud, and is dropped otherwise; a voice taken stays silent
/// until its source plays again.</item>
/// <item>The loudest the mix can add up to (every voice's volume times its clip's peak) never passes
/// <see cref="Ceiling"/>: when it would, every voice is lowered together at once, and raised again gently.</item>
/// <item>A source whose object ends stops, except a one-shot that began in that same frame (the click of a button
/// that loads the next scene): it is heard in that frame's mix, and the window plays it out.</item>
/// </list>
/// <see cref="Enabled"/> is the player's sound switch over all of it.
/// </summary>
public sealed class AudioOutput
{
    private readonly List<SoundSource> playing = new(32);
    private readonly List<SoundSource> voices = new(32);
    private readonly List<SoundSource> starting = new(16);
    private SoundListener? listener;
    private Vector3 listenerPosition;
    private bool heardFromSomewhere;
    private int voiceOrder;

    /// <summary>
    /// Whether the world's sound is heard at all: above every source's own volume and mute. The window plays
    /// nothing while it is off; the sources and the mix go on as before, so turning it on again brings back what
    /// still plays.
    /// </summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Set by the host when there is no sound device: nothing is heard whatever the switch says.</summary>
    public bool NoDevice { get; set; }

    /// <summary>Whether anything can be heard: the switch on and a device to hear it on.</summary>
    public bool Heard => Enabled && !NoDevice;

    /// <summary>At most this many sources of one clip sound at once.</summary>
    public int VoicesPerClip { get; set; } = 3;

    /// <summary>The highest the mix may add up to, in full scales of the output (the window lowers it to leave room for its own cues).</summary>
    public float Ceiling { get; set; } = 1f;

    /// <summary>How fast the mix comes back up after it was lowered, in full volume per second.</summary>
    public float Recovery { get; set; } = 1.5f;

    /// <summary>What the whole mix is multiplied by now: 1 unless it was lowered to stay under <see cref="Ceiling"/>.</summary>
    public float Master { get; private set; } = 1f;

    /// <summary>The sources heard now, in the order they first played; each plays at its <see cref="SoundSource.MixVolume"/>.</summary>
    public IReadOnlyList<SoundSource> Voices => voices;

    /// <summary>The one the positional sources are heard from (the last to come into play).</summary>
    public SoundListener? Listener => Live.Exists(listener) ? listener : null;

    /// <summary>
    /// Where the listener is heard from: its place, or where it last stood once it left play (a fallen player
    /// still hears the match around that spot); null until a listener came into play.
    /// </summary>
    public Vector3? ListenerPosition => heardFromSomewhere ? listenerPosition : null;

    internal void Listen(SoundListener from)
    {
        listener = from;
        listenerPosition = from.Transform.Position;
        heardFromSomewhere = true;
    }

    internal void Played(SoundSource source)
    {
        if (!source.InMix)
        {
            source.InMix = true;
            playing.Add(source);
        }
    }

    /// <summary>
    /// Decides the mix of the frame that just ran: drops what stopped, gives the new plays their voices, fades
    /// positional sources with distance and keeps the sum under the ceiling. The world runs it at the end of
    /// every frame, paused or not.
    /// </summary>
    public void Mix(float seconds)
    {
        if (playing.Count == 0 && voices.Count == 0)
        {
            Master = 1f;
            return;
        }
        if (Live.Exists(listener) && listener.Object.ActiveInHierarchy)
        {
            listenerPosition = listener.Transform.Position;
        }
        DropStopped();
        starting.Clear();
        for (int i = 0; i < playing.Count; i++)
        {
            var source = playing[i];
            source.Level = Level(source);
            bool replayed = source.PlayCount != source.MixedPlayCount;
            // A loop that found no voice keeps asking; a one-shot asks once per play.
            if (replayed || (source.loop && !source.Voiced && !source.Stolen))
            {
                source.MixedPlayCount = source.PlayCount;
                source.Voiced = false;
                source.Stolen = false;
                InsertByLevel(source);
            }
        }
        for (int i = 0; i < starting.Count; i++)
        {
            Start(starting[i]);
        }
        starting.Clear();

        voices.Clear();
        float peak = 0f;
        for (int i = 0; i < playing.Count; i++)
        {
            var source = playing[i];
            if (source.Voiced)
            {
                voices.Add(source);
                peak += source.Level * source.clip!.Peak;
            }
        }
        float ceiling = MathF.Max(Ceiling, 0f);
        float allowed = peak > ceiling ? ceiling / peak : 1f;
        Master = allowed < Master ? allowed : MathF.Min(allowed, Master + Recovery * MathF.Max(seconds, 0f));
        for (int i = 0; i < playing.Count; i++)
        {
            var source = playing[i];
            source.MixVolume = source.Voiced ? source.Level * Master : 0f;
        }
    }

    private void DropStopped()
    {
        int kept = 0;
        for (int i = 0; i < playing.Count; i++)
        {
            var source = playing[i];
            if (PlaysOut(source))
            {
                // Kept for this one mix, so the window starts it and lets it play out.
                playing[kept++] = source;
                continue;
            }
            if (source.IsDestroyed || !source.IsPlaying || source.clip is null)
            {
                source.InMix = false;
                source.Voiced = false;
                source.Stolen = false;
                source.MixVolume = 0f;
                // Seen as played, so it does not come back as a new play unless it plays again.
                source.MixedPlayCount = source.PlayCount;
                continue;
            }
            playing[kept++] = source;
        }
        playing.RemoveRange(kept, playing.Count - kept);
    }

    /// <summary>
    /// A one-shot that began in the frame its object ended (a button's click as it loads the next scene): heard in
    /// this frame's mix, which is the last that sees it, so the window starts it and lets it play out.
    /// </summary>
    private static bool PlaysOut(SoundSource source) =>
        source.IsDestroyed && !source.loop && source.clip is not null && source.PlayCount != source.MixedPlayCount;

    // Louder plays first, so in a crowded frame the loudest get the voices; equals keep the order they began in.
    private void InsertByLevel(SoundSource source)
    {
        int at = starting.Count;
        while (at > 0 && starting[at - 1].Level < source.Level)
        {
            at--;
        }
        starting.Insert(at, source);
    }

    private void Start(SoundSource source)
    {
        if (source.Level <= 0f)
        {
            return;
        }
        int sounding = 0;
        SoundSource? quietest = null;
        for (int i = 0; i < playing.Count; i++)
        {
            var other = playing[i];
            if (!other.Voiced || !SameClip(other.clip!, source.clip!))
            {
                continue;
            }
            sounding++;
            if (quietest is null || other.Level < quietest.Level || (other.Level == quietest.Level && other.VoiceOrder < quietest.VoiceOrder))
            {
                quietest = other;
            }
        }
        if (sounding >= Math.Max(VoicesPerClip, 1))
        {
            if (quietest!.Level > source.Level)
            {
                return;
            }
            quietest.Voiced = false;
            quietest.Stolen = true;
            quietest.MixVolume = 0f;
        }
        source.Voiced = true;
        source.VoiceOrder = ++voiceOrder;
    }

    private static bool SameClip(SoundClip a, SoundClip b) => ReferenceEquals(a, b) || string.Equals(a.Path, b.Path, StringComparison.Ordinal);

    private float Level(SoundSource source)
    {
        float volume = source.AudibleVolume;
        if (!source.positional || !heardFromSomewhere || volume <= 0f)
        {
            return volume;
        }
        return volume * Falloff(Vector3.Distance(source.Transform.Position, listenerPosition), source.fullDistance, source.silentDistance);
    }

    /// <summary>How much of its volume a positional source keeps at <paramref name="distance"/>: all of it up to <paramref name="full"/>, none from <paramref name="silent"/> on, falling off as a square between.</summary>
    public static float Falloff(float distance, float full, float silent)
    {
        if (distance <= full)
        {
            return 1f;
        }
        if (distance >= silent)
        {
            return 0f;
        }
        float left = 1f - (distance - full) / (silent - full);
        return left * left;
    }
}
