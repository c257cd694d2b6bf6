/*
 * Checks the text layout of replays by turning hand-built matches into text and back, then by
 * spoiling that text and reading the reason it is refused for. Sample builds a match without
 * gamepads and WithPads derives one that has them; both return a new object per call, so a test
 * may change its own copy. Most cases go through ReplayFile.Format and Parse in memory, while the
 * half-hour case goes through Write and Read on disk. The two Resealed helpers recompute the check
 * line after an edit, so that Parse gets past the checksum and judges the edited line itself.
 */
using System.Numerics;
using System.Text;
using Tilefall.Engine.Input;
using Tilefall.Engine.Maths;
using Tilefall.Engine.Timing;
using Tilefall.Game.Replay;

namespace Tilefall.Game.Tests.Replay;

/// <summary>The replay file: written and read back to the same bits; anything else than a whole file of this layout is refused, saying why.</summary>
public sealed class ReplayFileTests
{
    private static MatchReplay Sample()
    {
        var replay = new MatchReplay
        {
            GameVersion = MatchReplay.CurrentGameVersion,
            Platform = MatchReplay.CurrentPlatform,
            ContentHash = new string('a', 64),
            Scene = 3,
            SceneName = "arena 3 \"the crossroads\"",
            LoadedInFrame = true,
            Random = new RngState(1, 0xDEADBEEF, 3, 0xFFFFFFFF),
            Timing = new FrameTiming(12.345678901234567, 15.1, 811, 617, 0.0100000035f),
            Held = new HeldInput([Key.ArrowLeft], [PointerButton.Primary], new Vector2(0.1f, 719.5f),
                [new HeldTouch(4, new Vector2(10, 20), new Vector2(1, 2))], [new HeldFinger(-1, new Vector2(3, 4), new Vector2(5, 6), true)]),
            Store = [new StoredStart("point", -7, null), new StoredStart("skinName", null, "tiger stripes, 虎\n\\")],
            End = ReplayEnd.Leaving,
            EndHash = "0123456789abcdef0123456789abcdef",
        };
        // The key press on P comes first because the damage cases look for its text, "kd P", on
        // the first frame's line. One third and float.Epsilon would lose bits if floats were
        // written with a fixed number of decimals.
        replay.Events.AddRange(
        [
            new InputEvent(InputEventKind.KeyDown, Key.P, default, 0, default),
            new InputEvent(InputEventKind.PointerMove, Key.None, default, 0, new Vector2(1f / 3f, float.Epsilon)),
            new InputEvent(InputEventKind.PointerUp, Key.None, PointerButton.Secondary, 0, new Vector2(-2, 3)),
            new InputEvent(InputEventKind.TouchMove, Key.None, default, 9, new Vector2(100, 200)),
        ]);
        // The last two values of a frame are the index of its first event and how many it has.
        // Here frame 0 takes events 0 and 1, frame 1 takes none and starts at 2, and frame 2 takes
        // events 2 and 3, so the slices join up and end at the four events above.
        replay.Frames.AddRange([new ReplayFrame(1f / 60f, false, 0, 2), new ReplayFrame(0.013f, true, 2, 0), new ReplayFrame(0.1f, false, 2, 2)]);
        return replay;
    }

    [Fact]
    public void A_replay_reads_back_exactly_as_it_was_written()
    {
        var replay = Sample();
        var text = ReplayFile.Format(replay);

        var back = ReplayFile.Parse(Encoding.UTF8.GetBytes(text), "sample");

        // Formatting the parsed replay again covers whatever Format writes, including fields not
        // compared one by one below. A value lost by Format itself would go unnoticed here, which
        // is why the parts are compared with the source as well.
        Assert.Equal(text, ReplayFile.Format(back));
        Assert.Equal(replay.Timing, back.Timing);
        Assert.Equal(replay.Random, back.Random);
        Assert.Equal(replay.Held, back.Held);
        Assert.Equal(replay.Store, back.Store);
        Assert.Equal(replay.Frames, back.Frames);
        Assert.Equal(replay.Events, back.Events);
        Assert.Equal((replay.SceneName, replay.End, replay.EndHash, replay.LoadedInFrame), (back.SceneName, back.End, back.EndHash, back.LoadedInFrame));
    }

    /// <summary>Each a file as it might turn up: cut short, changed, another layout, not a replay at all.</summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "cut", "it does not end in its check line, so it was cut short" },
        { "changed", "its content does not match its check line" },
        { "other layout", "a replay of layout version 4; this game reads versions 2 to 3 only" },
        { "older layout", "a replay of layout version 1; this game reads versions 2 to 3 only" },
        { "not a replay", "is not a replay file (its first line is not 'tilefall-replay <version>')" },
        { "binary", "is not a replay file (it is not text)" },
        { "bad key", "line 17: 'Any' is no Key" },
        { "numeric key", "line 17: '7' is no Key" },
        { "long frame", "line 17: '5' is not a number from 0 to 1" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_is_refused_with_the_reason(string damage, string reason)
    {
        var text = ReplayFile.Format(Sample());
        var lines = text.Split('\n').ToList();
        // The first six cases leave the check line as it was or have none. Both layout cases
        // therefore carry a wrong checksum too, and expecting the version as the reason fixes the
        // order: the version is judged before the checksum. In the binary case, 0xFF can't occur
        // in UTF-8. The last three are resealed to reach the line parser; "7" is among them
        // because .NET's enum parsing accepts numbers as well as names.
        byte[] bytes = damage switch
        {
            "cut" => Encoding.UTF8.GetBytes(text[..(text.Length / 2)]),
            "changed" => Encoding.UTF8.GetBytes(text.Replace("kd P", "kd Q", StringComparison.Ordinal)),
            "other layout" => Encoding.UTF8.GetBytes(text.Replace("tilefall-replay 3", "tilefall-replay 4", StringComparison.Ordinal)),
            "older layout" => Encoding.UTF8.GetBytes(text.Replace("tilefall-replay 3", "tilefall-replay 1", StringComparison.Ordinal)),
            "not a replay" => Encoding.UTF8.GetBytes("scenes:\n  - menu\n"),
            "binary" => [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10],
            "bad key" => Resealed(lines, l => l.Replace("kd P", "kd Any", StringComparison.Ordinal)),
            "numeric key" => Resealed(lines, l => l.Replace("kd P", "kd 7", StringComparison.Ordinal)),
            "long frame" => Resealed(lines, l => "5" + l[l.IndexOf(' ', StringComparison.Ordinal)..]),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };

        // Assert.Throws wants exactly this type, so a FormatException or an index error escaping
        // from the parser fails the test. It also fails if a replacement above found nothing to
        // replace, since the untouched text parses.
        var refused = Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(bytes, "match.replay"));

        // The name handed to Parse has to open the message, so that a reader knows which file was
        // refused.
        Assert.StartsWith("match.replay ", refused.Message, StringComparison.Ordinal);
        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
    }

    /// <summary>The first frame's line changed and the check line made anew, as a hand that knew the layout would.</summary>
    private static byte[] Resealed(List<string> lines, Func<string, string> change)
    {
        // The text ends in a line break, so splitting it leaves an empty string after the check
        // line; dropping two entries removes both.
        var body = lines.Take(lines.Count - 2).ToList();
        int first = body.IndexOf("frames 3") + 1;
        Assert.Equal(17, first + 1);
        body[first] = change(body[first]);
        var text = string.Join('\n', body) + "\n";
        // The checksum is SHA-256 in lowercase hex over the UTF-8 bytes before the check line,
        // including the line break that ends the body. Leaving out that break would give another
        // sum, and the refusal would then be about the check line.
        var sum = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text)));
        return Encoding.UTF8.GetBytes(text + "check " + sum + "\n");
    }

    /// <summary>
    /// The size bound is far above any replay the game writes: half an hour at 60 frames a second with the pointer
    /// dragged every frame (positions with every digit a float has) stays under a quarter of it, and reads back.
    /// </summary>
    [Fact]
    public void Half_an_hour_of_dragging_is_well_inside_the_size_bound_and_reads_back()
    {
        var replay = Sample();
        replay.Frames.Clear();
        replay.Events.Clear();
        // 30 minutes of 60 seconds at 60 frames: 108,000 frames.
        const int Frames = 30 * 60 * 60;
        for (int i = 0; i < Frames; i++)
        {
            // The remainder is taken before the division, so x runs from about 333.3 to 476.0 and
            // y from about 233.3 down to 151.6. The sevenths and elevenths keep the decimals long,
            // which makes the lines near their longest for such positions.
            replay.Events.Add(new InputEvent(InputEventKind.PointerMove, Key.None, default, 0, new Vector2(1000f / 3f + i % 1000 / 7f, 700f / 3f - i % 900 / 11f)));
            // Frame i owns just event i, so the event list and the frame list must grow together
            // in this loop.
            replay.Frames.Add(new ReplayFrame(1f / 60f, false, i, 1));
        }
        // The process id keeps test processes running at the same time from writing to the same
        // file.
        var path = Path.Combine(Path.GetTempPath(), $"tilefall-long-{Environment.ProcessId}.replay");
        try
        {
            ReplayFile.Write(path, replay);
            long size = new FileInfo(path).Length;

            Assert.InRange(size, 1, ReplayFile.MaxBytes / 4);
            Assert.Equal(Frames, ReplayFile.Read(path).Frames.Count);
        }
        finally
        {
            // File.Delete does nothing when the file is absent, so a Write that failed before
            // creating it still shows its own exception.
            File.Delete(path);
        }
    }

    /// <summary>The sample with gamepads: one held (its stick leaning, two buttons down) and every kind of pad event.</summary>
    private static MatchReplay WithPads()
    {
        // The header values are taken from Sample, and "with" keeps its held key, button, touch
        // and finger beside the two pads. Pad 0 has no button down and a centred stick, which
        // shows that a connected but idle pad is kept. The pads stand in the order 2, 0, so a
        // reader that sorted them would be noticed.
        var sample = Sample();
        var replay = new MatchReplay
        {
            GameVersion = sample.GameVersion,
            Platform = sample.Platform,
            ContentHash = sample.ContentHash,
            Scene = sample.Scene,
            SceneName = sample.SceneName,
            LoadedInFrame = sample.LoadedInFrame,
            Random = sample.Random,
            Timing = sample.Timing,
            Store = sample.Store,
            Held = sample.Held with { Pads = [new HeldPad(2, [PadButton.South, PadButton.DpadLeft], new Vector2(-0.25f, 1f / 3f)), new HeldPad(0, [], Vector2.Zero)] },
            End = sample.End,
            EndHash = sample.EndHash,
        };
        replay.Events.AddRange(
        [
            new InputEvent(InputEventKind.PadConnected, Key.None, default, 1, default),
            new InputEvent(InputEventKind.PadDown, Key.None, default, 1, default, PadButton.Start),
            new InputEvent(InputEventKind.PadStick, Key.None, default, 3, new Vector2(0.70710677f, -float.Epsilon)),
            new InputEvent(InputEventKind.PadUp, Key.None, default, 2, default, PadButton.RightShoulder),
            new InputEvent(InputEventKind.PadDisconnected, Key.None, default, 0, default),
            new InputEvent(InputEventKind.KeyDown, Key.Enter, default, 0, default),
        ]);
        // Frame 0 takes events 0 to 2 and frame 1 events 3 to 5. The stick event is thus the last
        // on its line, which the case of a missing stick value in BadPads needs.
        replay.Frames.AddRange([new ReplayFrame(1f / 60f, false, 0, 3), new ReplayFrame(0.013f, true, 3, 3)]);
        return replay;
    }

    [Fact]
    public void Gamepads_held_and_every_pad_event_read_back_exactly()
    {
        var replay = WithPads();
        var text = ReplayFile.Format(replay);

        var back = ReplayFile.Parse(Encoding.UTF8.GetBytes(text), "pads");

        Assert.StartsWith("tilefall-replay 3\n", text, StringComparison.Ordinal);
        // One third as a float is written as 0.33333334, the shortest text that reads back to the
        // same bits. BadPads searches for this very line.
        Assert.Contains("held pad 2 -0.25 0.33333334 South DpadLeft\n", text, StringComparison.Ordinal);
        Assert.Equal(text, ReplayFile.Format(back));
        Assert.Equal(replay.Held, back.Held);
        Assert.Equal(replay.Events, back.Events);
        Assert.Equal(replay.Frames, back.Frames);
    }

    /// <summary>A pad line a hand got wrong, in the header or among a frame's events, and the line's own reason.</summary>
    public static TheoryData<string, string, string> BadPads => new()
    {
        { "held pad 2 -0.25 0.33333334 South DpadLeft", "held pad 4 0 0", "'4' is not a whole number from 0 to 3" },
        { "held pad 2 -0.25 0.33333334 South DpadLeft", "held pad 2 0", "a held key, button, touch, finger or pad, with its values" },
        { "held pad 2 -0.25 0.33333334 South DpadLeft", "held pad 2 NaN 0", "'NaN' is not a number" },
        { "held pad 2 -0.25 0.33333334 South DpadLeft", "held pad 2 0 0 Trigger", "'Trigger' is no PadButton" },
        { "held pad 2 -0.25 0.33333334 South DpadLeft", "held pad 2 0 0 None", "'None' is no PadButton" },
        { "held pad 2 -0.25 0.33333334 South DpadLeft", "held pad 2 0 0 South South", "gamepad 2 holds South twice" },
        { "held pad 2 -0.25 0.33333334 South DpadLeft", "held pad 0 0 0", "gamepad 0 is held twice" },
        { " gc 1", " gc -1", "'-1' is not a whole number from 0 to 3" },
        { " gc 1", " gc", "'gd' is not a whole number from 0 to 3" },
        { " gd 1 Start", " gd 1 7", "'7' is no PadButton" },
        { " gd 1 Start", " gd 1 None", "'None' is no PadButton" },
        { " gs 3 0.70710677 -1E-45", " gs 3 0.7", "an input event is missing its values" },
        { " gs 3 0.70710677 -1E-45", " gs 3 0.7 Infinity", "'Infinity' is not a number" },
        { " gx 0", " gx 1.5", "'1.5' is not a whole number from 0 to 3" },
    };

    [Theory]
    [MemberData(nameof(BadPads))]
    public void A_malformed_pad_line_is_refused_saying_where_and_why(string good, string bad, string reason)
    {
        var text = ReplayFile.Format(WithPads());
        // Without this, a change in how Format writes pads would leave nothing to replace, and the
        // test would fail later with no hint of the cause.
        Assert.Contains(good, text, StringComparison.Ordinal);

        // Values are read in sequence along the line. Cutting " gc 1" to " gc" makes the next
        // word, "gd", the pad number, hence that reason; cutting the stick's second value leaves
        // nothing after it, hence "missing its values". Putting "held pad 0 0 0" in place of pad 2
        // clashes with the pad 0 already held.
        var refused = Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(Resealed(text.Replace(good, bad, StringComparison.Ordinal)), "pads.replay"));

        Assert.StartsWith("pads.replay is damaged: line ", refused.Message, StringComparison.Ordinal);
        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A replay of the layout before gamepads reads as it always did, and a pad line in one is as foreign as any:
    /// that layout had none.
    /// </summary>
    [Fact]
    public void A_replay_of_the_layout_before_gamepads_still_reads_and_holds_no_pads()
    {
        // Only the version in the first line differs, as Sample holds no pads. The checksum covers
        // that line too, so the text must be resealed.
        var text = ReplayFile.Format(Sample()).Replace("tilefall-replay 3\n", "tilefall-replay 2\n", StringComparison.Ordinal);

        var back = ReplayFile.Parse(Resealed(text), "old.replay");
        Assert.Equal(Sample().Events, back.Events);
        Assert.Empty(back.Held.Pads);

        var withPad = ReplayFile.Format(WithPads()).Replace("tilefall-replay 3\n", "tilefall-replay 2\n", StringComparison.Ordinal);
        var refused = Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(Resealed(withPad), "old.replay"));
        // The reason for a bad held line lists the kinds its layout knows: "or pad" is in the list
        // for version 3, as BadPads expects, and absent here.
        Assert.Contains("a held key, button, touch or finger, with its values", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>The whole text with its check line made anew.</summary>
    private static byte[] Resealed(string text)
    {
        // Searches from the end because the same word could also stand in a name or stored string
        // further up. The body keeps its final line break, which the checksum includes. Edits have
        // to be made before this call, or the sum would be stale again.
        var body = text[..text.LastIndexOf("check ", StringComparison.Ordinal)];
        var sum = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(body)));
        return Encoding.UTF8.GetBytes(body + "check " + sum + "\n");
    }
}
