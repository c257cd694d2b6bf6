using System.Diagnostics;
using Tilefall.Engine.Audio;
using Tilefall.Engine.Core;
using Tilefall.Engine.Timing;
using Tilefall.Game.Characters;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>A window fact that also needs the sound server's packages: skipped, saying which, when they are missing.</summary>
public sealed class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute()
    {
        if (Display.Missing is { } why)
        {
            Skip = why;
        }
        else if (!OperatingSystem.IsLinux())
        {
            Skip = "the window's sound is heard through a PulseAudio server, which these tests start on Linux";
        }
        else if (SoundServer.Missing is { } missing)
        {
            Skip = missing;
        }
    }
}

/// <summary>
/// What the window plays, heard: the first arena runs in a window whose sound goes to a sound server of the
/// test's own, and what that server's sink played is recorded and read sample by sample.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HeardSoundTests
{
    private const short FullScale = short.MaxValue;

    /// <summary>
    /// The player's bump is heard at its level (volume 0.7 of a clip peaking at 0.7, through the output's pan law),
    /// with the match held so nothing else sounds, a bump 4.75 m from the player at a quarter of that and one 20 m
    /// away not at all; with the sound switch off the same bump
    /// leaves the sink silent; and every clip of the game started at once, twice over, at full volume beside the
    /// player never reaches full scale, while with the mix's ceiling lifted the same crowd does.
    /// </summary>
    [SoundServerFact]
    public void The_players_bump_is_heard_nothing_when_switched_off_and_a_crowd_never_clips()
    {
        SoundDevice.Use(present: false);
        using var server = SoundServer.Start();
        using var hosted = Hosted.OpenScene("arena1", sound: true);
        Assert.True(hosted.Window.Sounds.Audible, "the window found no sound output on the test's server");
        hosted.PastGetReady();
        var player = hosted.World.FindFirst<Player>()!.Object;
        var audio = hosted.World.Audio;
        // Held, so the bots make no sound of their own: what is heard is what the test plays. A held world still
        // mixes, and its sounds play out.
        hosted.World.AddPauseSource(new Hold());
        // What was playing as the hold began stays playing while the world is held: stopped, so it neither sounds
        // again nor counts against the ceiling.
        var playing = new List<SoundSource>();
        hosted.World.FindAll(playing);
        playing.ForEach(s => s.Stop());
        Paced(hosted, seconds: 1, until: null, recording: null);
        Assert.Empty(audio.Voices);

        audio.Enabled = false;
        short[] off;
        using (var recording = server.Record())
        {
            player.Send("OnMsg", "bump");
            Paced(hosted, seconds: 0.8, until: null, recording);
            off = recording.Samples();
        }
        Assert.True(Peak(off) <= 1, $"with the sound off the sink played up to {Peak(off)} of {FullScale}");

        audio.Enabled = true;
        short[] bump;
        using (var recording = server.Record())
        {
            player.Send("OnMsg", "bump");
            bump = Paced(hosted, seconds: 60, until: PlayedOut(0.25, seconds: 0.5), recording);
        }
        var expected = 0.7 * 0.7 * Desktop.Audio.SoundPlayer.CentreGain * FullScale;
        Assert.InRange(Peak(bump), 0.9 * expected, 1.05 * expected);

        // A bump 4.75 m away keeps a quarter of its volume; one 20 m away is not played at all.
        var bumpClip = SoundClip.Load("bump", Path.Combine(Hosted.Content, "sounds", "bump.wav"));
        var away = new List<(float Metres, int Peak)>();
        foreach (var metres in new[] { 20f, 4.75f })
        {
            var speaker = hosted.World.CreateObject("bump away");
            speaker.Transform.Position = player.Transform.Position + new System.Numerics.Vector3(metres, 0f, 0f);
            var source = speaker.Add<SoundSource>();
            source.clip = bumpClip;
            source.positional = true;
            using var recording = server.Record();
            source.Play();
            var heard = Paced(hosted, seconds: metres > 10f ? 0.8 : 60, until: PlayedOut(0.05, seconds: 0.5), recording);
            away.Add((metres, Peak(heard)));
        }
        Assert.True(away[0].Peak <= 1, $"a bump 20 m away was heard, up to {away[0].Peak}");
        var quarter = 0.25 * bumpClip.Peak * Desktop.Audio.SoundPlayer.CentreGain * FullScale;
        Assert.InRange(away[1].Peak, 0.9 * quarter, 1.05 * quarter);

        var crowd = Crowd(hosted.World, player);
        var (clipped, loudest) = Play(hosted, server, crowd);
        Assert.True(clipped == 0, $"{clipped} samples of the crowd reached full scale (the loudest {loudest})");
        Assert.True(loudest > 0.1 * FullScale, $"the crowd was hardly heard: {loudest}");

        // The same crowd with nothing holding the mix down clips: the recording would show the fault.
        audio.Ceiling = 100f;
        var (unheld, _) = Play(hosted, server, crowd);
        Assert.True(unheld > 0, "the crowd did not clip even without the ceiling");
    }

    /// <summary>
    /// The pause menu's Menu button leaves the match as its click begins: the click's source ends with the match a
    /// frame later, and the window plays the click out all the same, as long and as loud as the same click played
    /// on the open pause menu.
    /// </summary>
    [SoundServerFact]
    public void The_click_of_a_button_that_leaves_the_scene_is_heard_whole()
    {
        SoundDevice.Use(present: false);
        using var server = SoundServer.Start();
        using var hosted = Hosted.OpenScene("arena1", sound: true);
        Assert.True(hosted.Window.Sounds.Audible, "the window found no sound output on the test's server");
        hosted.PastGetReady();
        hosted.World.Input.Feed.PressKey(Engine.Input.Key.P);
        hosted.Run(1);
        Assert.True(hosted.World.FindFirst<Game.Panels.PauseMenu>()!.IsOpen);
        var playing = new List<SoundSource>();
        hosted.World.FindAll(playing);
        playing.ForEach(s => s.Stop());
        Paced(hosted, seconds: 1, until: null, recording: null);
        Assert.Empty(hosted.World.Audio.Voices);

        var click = hosted.World.Find("click sound")!.Get<SoundSource>()!;
        short[] kept;
        using (var recording = server.Record())
        {
            click.Play();
            kept = Paced(hosted, seconds: 60, until: PlayedOut(0.05, seconds: 0.3), recording);
        }
        short[] leaving;
        using (var recording = server.Record())
        {
            var menuButton = new List<Engine.Ui.UiButton>();
            hosted.World.Find("pause panel")!.GetInDescendants(menuButton);
            menuButton.First(b => b.Object.Name == "menu button").Object.Send("OnMsg", "press");
            leaving = Paced(hosted, seconds: 60, until: PlayedOut(0.05, seconds: 0.3), recording);
        }
        Assert.Equal(Player.MainMenuIndex, hosted.World.Scenes.CurrentIndex);
        Assert.True(click.IsDestroyed);
        Assert.Equal(0, hosted.Window.Sounds.PlayingOutCount);

        var (keptLength, keptPeak) = (Heard(kept), Peak(kept));
        var (leavingLength, leavingPeak) = (Heard(leaving), Peak(leaving));
        Assert.True(keptLength > 0.04, $"the click on the open menu was heard for only {keptLength:0.000} s");
        Assert.True(leavingLength > 0.9 * keptLength, $"the click that left the match was heard for {leavingLength:0.000} s of its {keptLength:0.000} s");
        Assert.InRange(leavingPeak, 0.9 * keptPeak, 1.1 * keptPeak);
    }

    /// <summary>Seconds from the first to the last sample of a recording louder than 2 % of full scale.</summary>
    private static double Heard(short[] samples)
    {
        var first = Array.FindIndex(samples, s => Math.Abs((int)s) > 0.02 * FullScale);
        var last = Array.FindLastIndex(samples, s => Math.Abs((int)s) > 0.02 * FullScale);
        return first < 0 ? 0 : (last - first) / 2.0 / SoundServer.Rate;
    }

    /// <summary>Two sources of every clip the game has, at full volume, beside the player and heard everywhere.</summary>
    private static List<SoundSource> Crowd(World world, SceneObject player)
    {
        var crowd = new List<SoundSource>();
        foreach (var file in Directory.GetFiles(Path.Combine(Hosted.Content, "sounds"), "*.wav").Order(StringComparer.Ordinal))
        {
            var clip = SoundClip.Load(Path.GetFileNameWithoutExtension(file), file);
            for (var i = 0; i < 2; i++)
            {
                var speaker = world.CreateObject("crowd " + clip.Name);
                speaker.Transform.Position = player.Transform.Position;
                var source = speaker.Add<SoundSource>();
                source.clip = clip;
                crowd.Add(source);
            }
        }
        return crowd;
    }

    private static (int Clipped, int Loudest) Play(Hosted hosted, SoundServer server, List<SoundSource> crowd)
    {
        using var recording = server.Record();
        foreach (var source in crowd)
        {
            source.Play();
        }
        // The longest clip lasts 1.23 s: recorded until that long after the crowd was first heard.
        var samples = Paced(hosted, seconds: 60, until: PlayedOut(0.02, seconds: 1.5), recording);
        return (samples.Count(s => s >= FullScale || s <= -FullScale), Peak(samples));
    }

    /// <summary>
    /// Runs the window's frames no faster than the game's own time (a sound the engine ends is stopped in the
    /// window, so frames run ahead of the clock would cut it short), for <paramref name="seconds"/> of game time
    /// or until <paramref name="until"/> holds for what was recorded; returns the recording.
    /// </summary>
    private static short[] Paced(Hosted hosted, double seconds, Func<short[], bool>? until, SoundServer.Recording? recording)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (frames * Hosted.Step < seconds)
        {
            var due = TimeSpan.FromSeconds(frames * Hosted.Step);
            if (clock.Elapsed < due)
            {
                Thread.Sleep(due - clock.Elapsed);
            }
            hosted.Run(1);
            frames++;
            if (until is not null && frames % 6 == 0 && until(recording!.Samples()))
            {
                break;
            }
        }
        // What the last frames started reaches the sink a little later.
        Thread.Sleep(300);
        return recording?.Samples() ?? [];
    }

    private sealed class Hold : IPauseSource
    {
        public bool HoldsWorld => true;
    }

    /// <summary>
    /// Whether a recording holds a sound louder than <paramref name="share"/> of full scale and at least
    /// <paramref name="seconds"/> after it began: however late the server delivers, all of a sound that short is in.
    /// </summary>
    private static Func<short[], bool> PlayedOut(double share, double seconds) => samples =>
    {
        var first = Array.FindIndex(samples, s => Math.Abs((int)s) > share * FullScale);
        return first >= 0 && samples.Length - first >= seconds * SoundServer.Rate * 2;
    };

    private static int Peak(short[] samples)
    {
        var peak = 0;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs((int)s));
        }
        return peak;
    }
}
