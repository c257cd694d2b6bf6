using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Tilefall.Engine.Content;
using Tilefall.Engine.Input;
using Tilefall.Engine.Maths;
using Tilefall.Engine.Timing;

namespace Tilefall.Game.Replay;

/// <summary>
/// A replay as a small text file, one fact a line, read and written here only. The first line names the layout and
/// its version; the last holds a SHA-256 of everything above it, so a file cut short or changed is refused rather
/// than played wrong. Numbers are written in the invariant culture, and every float and double so that it reads back
/// to the same bits. Layout (version 3; version 2, still read, is the same without its gamepad lines and events):
/// <code>
/// tilefall-replay 3
/// game &lt;the game's version&gt;
/// platform &lt;system&gt;-&lt;processor&gt;   (linux-x64, windows-arm64 …: the physics library's arithmetic is that platform's)
/// content &lt;fingerprint of the content's scene and settings files&gt;
/// scene &lt;build index&gt; "&lt;name&gt;"
/// party &lt;seat&gt; &lt;seat&gt; …        only for a party's match: its line-up, P1 first (arrows, left, pad1 … pad4)
/// load in-frame | between-frames
/// random &lt;four 32-bit words in hex&gt;
/// clock &lt;game seconds&gt; &lt;host seconds&gt; &lt;frames&gt; &lt;physics steps&gt; &lt;physics seconds owed&gt;
/// held pointer &lt;x&gt; &lt;y&gt;              and any of: held key K | held button B | held touch id x y startX startY
///                                          | held finger id startX startY lastX lastY announced|unannounced
///                                          | held pad slot stickX stickY [button …]   (a connected gamepad)
/// store int "&lt;key&gt;" &lt;value&gt;  |  store text "&lt;key&gt;" "&lt;value&gt;"
/// frames &lt;count&gt;
/// &lt;seconds&gt; [p] [events]   one line a frame; p: the world ran it paused; events in order:
///     kd K | ku K (key down, up) · pm x y (pointer move) · pd B x y | pu B x y (button down, up)
///     td id x y | tm id x y | tu id x y (touch down, move, up)    — pixels from the bottom left
///     gc slot | gx slot (gamepad connected, gone) · gd slot B | gu slot B (pad button down, up) · gs slot x y (left stick)
/// end leaving | last-frame &lt;end state&gt;
/// check &lt;SHA-256 of the lines above&gt;
/// </code>
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Must not hold a space: Parse splits the first line at spaces and expects exactly two words,
    /// this one and the version.
    /// </summary>
    public const string Magic = "tilefall-replay";

    /// <summary>The longest frame a replay may hold, in seconds: the window never runs one longer than a tenth.</summary>
    public const float LongestFrame = 1f;

    /// <summary>
    /// Shared by writing and parsing: under a culture with a decimal comma 0.5 would be written as
    /// 0,5, which the reader would refuse.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Writes <paramref name="replay"/> to <paramref name="path"/>, whole or not at all (a temporary file is moved into place).</summary>
    public static void Write(string path, MatchReplay replay)
    {
        // The text is complete in memory before the disk is touched, so a failure midway leaves an
        // older file at the path as it was. I/O failures reach the caller, and MatchRecorder.Save
        // catches them. A leftover .part file is not listed by MatchRecorder.Saved, which looks
        // for names ending in .replay, and the next write to the same path replaces it.
        var text = Format(replay);
        var temporary = path + ".part";
        // No byte order mark: Parse would see it as part of the first word and refuse the file.
        File.WriteAllText(temporary, text, new UTF8Encoding(false));
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>The file's text for <paramref name="replay"/>.</summary>
    public static string Format(MatchReplay replay)
    {
        var s = new StringBuilder(64 * 1024);
        s.Append(Magic).Append(' ').Append(MatchReplay.Format.ToString(Inv)).Append('\n');
        s.Append("game ").Append(replay.GameVersion).Append('\n');
        s.Append("platform ").Append(replay.Platform).Append('\n');
        s.Append("content ").Append(replay.ContentHash).Append('\n');
        s.Append("scene ").Append(replay.Scene.ToString(Inv)).Append(' ').Append(Quote(replay.SceneName)).Append('\n');
        if (replay.Party.Count > 0)
            s.Append("party ").Append(string.Join(' ', replay.Party.Select(seat => seat.Code))).Append('\n');
        s.Append("load ").Append(replay.LoadedInFrame ? "in-frame" : "between-frames").Append('\n');
        var r = replay.Random;
        s.Append(Inv, $"random {r.S0:x8} {r.S1:x8} {r.S2:x8} {r.S3:x8}\n");
        var t = replay.Timing;
        s.Append("clock ").Append(D(t.Now)).Append(' ').Append(D(t.HostNow)).Append(' ').Append(t.Frame.ToString(Inv)).Append(' ')
            .Append(t.PhysicsSteps.ToString(Inv)).Append(' ').Append(F(t.PhysicsDebt)).Append('\n');
        var held = replay.Held;
        s.Append("held pointer ").Append(F(held.Pointer.X)).Append(' ').Append(F(held.Pointer.Y)).Append('\n');
        foreach (var key in held.Keys)
            s.Append("held key ").Append(key.ToString()).Append('\n');
        foreach (var button in held.Buttons)
            s.Append("held button ").Append(button.ToString()).Append('\n');
        foreach (var touch in held.Touches)
            s.Append("held touch ").Append(touch.Id.ToString(Inv)).Append(' ').Append(P(touch.Position)).Append(' ').Append(P(touch.Start)).Append('\n');
        foreach (var finger in held.Fingers)
        {
            s.Append("held finger ").Append(finger.Id.ToString(Inv)).Append(' ').Append(P(finger.Start)).Append(' ').Append(P(finger.Last))
                .Append(finger.Unannounced ? " unannounced" : " announced").Append('\n');
        }
        foreach (var pad in held.Pads)
        {
            s.Append("held pad ").Append(pad.Slot.ToString(Inv)).Append(' ').Append(P(pad.Stick));
            foreach (var button in pad.Buttons)
                s.Append(' ').Append(button.ToString());
            s.Append('\n');
        }
        foreach (var value in replay.Store)
        {
            if (value.Int is { } i)
                s.Append("store int ").Append(Quote(value.Key)).Append(' ').Append(i.ToString(Inv)).Append('\n');
            else
                s.Append("store text ").Append(Quote(value.Key)).Append(' ').Append(Quote(value.Text ?? "")).Append('\n');
        }
        s.Append("frames ").Append(replay.Frames.Count.ToString(Inv)).Append('\n');
        for (int i = 0; i < replay.Frames.Count; i++)
        {
            var frame = replay.Frames[i];
            s.Append(F(frame.Seconds));
            if (frame.Paused)
                s.Append(" p");
            foreach (ref readonly var e in replay.InputOf(i))
                AppendEvent(s, e);
            s.Append('\n');
        }
        s.Append("end ").Append(replay.End == ReplayEnd.Leaving ? "leaving" : "last-frame").Append(' ').Append(replay.EndHash).Append('\n');
        string sum = Checksum(Encoding.UTF8.GetBytes(s.ToString()));
        s.Append("check ").Append(sum).Append('\n');
        return s.ToString();
    }

    private static void AppendEvent(StringBuilder s, in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
                s.Append(" kd ").Append(e.Key.ToString());
                break;
            case InputEventKind.KeyUp:
                s.Append(" ku ").Append(e.Key.ToString());
                break;
            case InputEventKind.PointerMove:
                s.Append(" pm ").Append(P(e.Position));
                break;
            case InputEventKind.PointerDown:
                s.Append(" pd ").Append(e.Button.ToString()).Append(' ').Append(P(e.Position));
                break;
            case InputEventKind.PointerUp:
                s.Append(" pu ").Append(e.Button.ToString()).Append(' ').Append(P(e.Position));
                break;
            case InputEventKind.TouchDown:
                s.Append(" td ").Append(e.Id.ToString(Inv)).Append(' ').Append(P(e.Position));
                break;
            case InputEventKind.TouchMove:
                s.Append(" tm ").Append(e.Id.ToString(Inv)).Append(' ').Append(P(e.Position));
                break;
            case InputEventKind.TouchUp:
                s.Append(" tu ").Append(e.Id.ToString(Inv)).Append(' ').Append(P(e.Position));
                break;
            case InputEventKind.PadConnected:
                s.Append(" gc ").Append(e.Id.ToString(Inv));
                break;
            case InputEventKind.PadDisconnected:
                s.Append(" gx ").Append(e.Id.ToString(Inv));
                break;
            case InputEventKind.PadDown:
                s.Append(" gd ").Append(e.Id.ToString(Inv)).Append(' ').Append(e.Pad.ToString());
                break;
            case InputEventKind.PadUp:
                s.Append(" gu ").Append(e.Id.ToString(Inv)).Append(' ').Append(e.Pad.ToString());
                break;
            case InputEventKind.PadStick:
                s.Append(" gs ").Append(e.Id.ToString(Inv)).Append(' ').Append(P(e.Position));
                break;
            default:
                // A kind this layout cannot write would be lost without a word, and the replay would part from the match.
                throw new InvalidOperationException($"An input event of kind {e.Kind} has no place in a replay file.");
        }
    }

    /// <summary>
    /// The largest replay file read, in bytes. Half an hour of play with the pointer moving every frame at 60 frames a
    /// second is about 3.7 MB (<c>ReplayFileTests</c> pins it below a quarter of this), and a match of the shipped arenas
    /// lasts minutes; a larger file is not one the game wrote, and reading it would only fill the memory.
    /// </summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    /// <summary>Reads a replay file: a plain file of at most <see cref="MaxBytes"/>, read in bounded pieces, never a FIFO, a device or a folder.</summary>
    /// <exception cref="ReplayFileException">The file is missing or unreadable, not a plain file, too large, not a replay, of another layout version, or damaged; the message says which.</exception>
    public static MatchReplay Read(string path)
    {
        byte[]? bytes;
        try
        {
            bytes = RegularFile.Read(path, MaxBytes, out var problem);
            if (bytes is null)
                throw new ReplayFileException($"{path} cannot be read: {problem}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"{path} cannot be read: {e.Message}");
        }
        return Parse(bytes, path);
    }

    /// <summary>Reads a replay from the bytes of a file named <paramref name="name"/> (for the messages).</summary>
    /// <exception cref="ReplayFileException">Not a replay, of another layout version, or damaged.</exception>
    public static MatchReplay Parse(byte[] bytes, string name)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayFileException($"{name} is not a replay file (it is not text)");
        }
        var lines = text.Split('\n');
        var first = lines[0].Split(' ');
        if (first.Length != 2 || first[0] != Magic)
            throw new ReplayFileException($"{name} is not a replay file (its first line is not '{Magic} <version>')");
        if (!int.TryParse(first[1], NumberStyles.None, Inv, out int format))
            throw new ReplayFileException($"{name} is damaged: line 1: '{first[1]}' is not a version number");
        if (format < MatchReplay.OldestFormat || format > MatchReplay.Format)
        {
            throw new ReplayFileException(
                $"{name} is a replay of layout version {format}; this game reads versions {MatchReplay.OldestFormat} to {MatchReplay.Format} only");
        }
        VerifyChecksum(bytes, text, name);
        try
        {
            return new Reader(lines, pads: format >= 3).Read();
        }
        catch (FormatException e)
        {
            throw new ReplayFileException($"{name} is damaged: {e.Message}");
        }
    }

    /// <summary>The last line must be "check" and the SHA-256 of every byte before it.</summary>
    private static void VerifyChecksum(byte[] bytes, string text, string name)
    {
        // One final line break is dropped so that the search finds the break before the check
        // line, not the one after it. With no other break, last is -1 and the whole text is tried
        // as the check line: a file holding just its first line fails there as cut short.
        string body = text.EndsWith('\n') ? text[..^1] : text;
        int last = body.LastIndexOf('\n');
        string checkLine = last < 0 ? body : body[(last + 1)..];
        if (!checkLine.StartsWith("check ", StringComparison.Ordinal))
            throw new ReplayFileException($"{name} is damaged: it does not end in its check line, so it was cut short");
        // The sum runs over bytes while last counts chars: an 'é' is one char but two bytes in
        // UTF-8, so last + 1 would stop too early.
        int covered = Encoding.UTF8.GetByteCount(text.AsSpan(0, last + 1));
        if (checkLine["check ".Length..] != Checksum(bytes.AsSpan(0, covered)))
            throw new ReplayFileException($"{name} is damaged: its content does not match its check line (the file was changed or cut short)");
    }

    /// <summary>
    /// Lower-case hex, and VerifyChecksum compares exactly, so the same digest in capitals would
    /// not match.
    /// </summary>
    private static string Checksum(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// "R" gives text that parses back to the same float: 1f / 60f becomes 0.016666668. Playback
    /// rests on this, as a frame length that is one bit off can change the end state.
    /// </summary>
    private static string F(float value) => value.ToString("R", Inv);

    /// <summary>
    /// Kept apart from F because a double narrowed to float on the way would lose bits.
    /// </summary>
    private static string D(double value) => value.ToString("R", Inv);

    /// <summary>
    /// Takes up two words of a line, x then y, which Reader.Point reads back from two neighbouring
    /// tokens.
    /// </summary>
    private static string P(Vector2 value) => F(value.X) + " " + F(value.Y);

    /// <summary>A text in double quotes, with backslash, quote and control characters escaped.</summary>
    internal static string Quote(string value)
    {
        // The result must stay one word on one line, because the reader splits at line feeds and
        // spaces before it looks at quotes.
        var s = new StringBuilder(value.Length + 2).Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"':
                    s.Append("\\\"");
                    break;
                case '\\':
                    s.Append("\\\\");
                    break;
                case '\n':
                    s.Append("\\n");
                    break;
                case '\r':
                    s.Append("\\r");
                    break;
                case '\t':
                    s.Append("\\t");
                    break;
                default:
                    if (char.IsControl(c) || c == ' ')
                        s.Append(Inv, $"\\u{(int)c:x4}");
                    else
                        s.Append(c);
                    break;
            }
        }
        return s.Append('"').ToString();
    }

    /// <summary>Reads the lines after the first, each a fact in its place; any surprise is a <see cref="FormatException"/> naming its line.</summary>
    /// <param name="pads">Whether the layout has gamepads (version 3 on); in an older one their lines are as foreign as any.</param>
    private sealed class Reader(string[] lines, bool pads)
    {
        private int at = 1;
        private string[] tokens = [];

        public MatchReplay Read()
        {
            string game = Whole("game");
            string platform = Whole("platform");
            string content = Whole("content");
            Next("scene", 2);
            int scene = Int(1, 0, int.MaxValue);
            string sceneName = Unquote(2);
            IReadOnlyList<Party.Seat> party = [];
            if (Peek("party"))
            {
                string line = Whole("party");
                party = Party.PartyLineup.Parse(line) ?? throw Bad($"'{line}' is not a line-up of two to four distinct seats");
            }
            Next("load", 1);
            bool inFrame = tokens[1] switch
            {
                "in-frame" => true,
                "between-frames" => false,
                _ => throw Bad($"'{tokens[1]}' is neither in-frame nor between-frames"),
            };
            Next("random", 4);
            var random = new RngState(Hex(1), Hex(2), Hex(3), Hex(4));
            if ((random.S0 | random.S1 | random.S2 | random.S3) == 0)
                throw Bad("a random generator state of all zeros");
            Next("clock", 5);
            var timing = new FrameTiming(Double(1), Double(2), Long(3), Long(4), Float(5, 0f, LongestFrame));
            var held = ReadHeld();
            var store = new List<StoredStart>();
            while (Peek("store"))
            {
                Next("store", 3);
                store.Add(tokens[1] switch
                {
                    "int" => new StoredStart(Unquote(2), Int(3, int.MinValue, int.MaxValue), null),
                    "text" => new StoredStart(Unquote(2), null, Unquote(3)),
                    _ => throw Bad($"'{tokens[1]}' is neither int nor text"),
                });
            }
            Next("frames", 1);
            int count = Int(1, 0, lines.Length);
            var replay = new MatchReplay
            {
                GameVersion = game,
                Platform = platform,
                ContentHash = content,
                Scene = scene,
                SceneName = sceneName,
                LoadedInFrame = inFrame,
                Random = random,
                Timing = timing,
                Held = held,
                Store = store,
                Party = party,
                Frames = new List<ReplayFrame>(count),
            };
            for (int i = 0; i < count; i++)
                ReadFrame(replay);
            Next("end", 2);
            replay.End = tokens[1] switch
            {
                "leaving" => ReplayEnd.Leaving,
                "last-frame" => ReplayEnd.AfterLastFrame,
                _ => throw Bad($"'{tokens[1]}' is neither leaving nor last-frame"),
            };
            replay.EndHash = tokens[2];
            return replay;
        }

        private HeldInput ReadHeld()
        {
            Next("held", 3);
            if (tokens[1] != "pointer")
                throw Bad("the first held line is the pointer's");
            var pointer = new Vector2(Float(2), Float(3));
            List<Key> keys = [];
            List<PointerButton> buttons = [];
            List<HeldTouch> touches = [];
            List<HeldFinger> fingers = [];
            List<HeldPad> heldPads = [];
            while (Peek("held"))
            {
                Next("held", 2);
                switch (tokens[1])
                {
                    case "key" when tokens.Length == 3:
                        keys.Add(Named<Key>(2));
                        break;
                    case "button" when tokens.Length == 3:
                        buttons.Add(Named<PointerButton>(2));
                        break;
                    case "touch" when tokens.Length == 7:
                        touches.Add(new HeldTouch(Int(2, int.MinValue, int.MaxValue), Point(3), Point(5)));
                        break;
                    case "finger" when tokens.Length == 8:
                        bool unannounced = tokens[7] switch
                        {
                            "unannounced" => true,
                            "announced" => false,
                            _ => throw Bad($"'{tokens[7]}' is neither announced nor unannounced"),
                        };
                        fingers.Add(new HeldFinger(Int(2, int.MinValue, int.MaxValue), Point(3), Point(5), unannounced));
                        break;
                    case "pad" when pads && tokens.Length >= 5:
                        heldPads.Add(HeldPadLine(heldPads));
                        break;
                    default:
                        throw Bad(pads ? "a held key, button, touch, finger or pad, with its values" : "a held key, button, touch or finger, with its values");
                }
            }
            return new HeldInput(keys, buttons, pointer, touches, fingers) { Pads = heldPads };
        }

        /// <summary>"held pad slot x y buttons…": one line a connected pad, each slot once, each button once.</summary>
        private HeldPad HeldPadLine(List<HeldPad> before)
        {
            int slot = Slot(2);
            if (before.Exists(p => p.Slot == slot))
                throw Bad($"gamepad {slot} is held twice");
            var stick = Point(3);
            var held = new List<PadButton>();
            for (int t = 5; t < tokens.Length; t++)
            {
                var button = PadButtonAt(t);
                if (held.Contains(button))
                    throw Bad($"gamepad {slot} holds {button} twice");
                held.Add(button);
            }
            return new HeldPad(slot, held, stick);
        }

        private void ReadFrame(MatchReplay replay)
        {
            Line();
            float seconds = Float(0, 0f, LongestFrame);
            int i = 1;
            bool paused = i < tokens.Length && tokens[i] == "p";
            if (paused)
                i++;
            int first = replay.Events.Count;
            while (i < tokens.Length)
            {
                string code = tokens[i++];
                replay.Events.Add(code switch
                {
                    "kd" => new InputEvent(InputEventKind.KeyDown, Named<Key>(Take(ref i, 1)), default, 0, default),
                    "ku" => new InputEvent(InputEventKind.KeyUp, Named<Key>(Take(ref i, 1)), default, 0, default),
                    "pm" => new InputEvent(InputEventKind.PointerMove, Key.None, default, 0, Point(Take(ref i, 2))),
                    "pd" => Pointer(InputEventKind.PointerDown, ref i),
                    "pu" => Pointer(InputEventKind.PointerUp, ref i),
                    "td" => Touch(InputEventKind.TouchDown, ref i),
                    "tm" => Touch(InputEventKind.TouchMove, ref i),
                    "tu" => Touch(InputEventKind.TouchUp, ref i),
                    "gc" when pads => Pad(InputEventKind.PadConnected, ref i),
                    "gx" when pads => Pad(InputEventKind.PadDisconnected, ref i),
                    "gd" when pads => PadButtonEvent(InputEventKind.PadDown, ref i),
                    "gu" when pads => PadButtonEvent(InputEventKind.PadUp, ref i),
                    "gs" when pads => PadStickEvent(ref i),
                    _ => throw Bad($"'{code}' is no input event"),
                });
            }
            replay.Frames.Add(new ReplayFrame(seconds, paused, first, replay.Events.Count - first));
        }

        private InputEvent Pointer(InputEventKind kind, ref int i)
        {
            int from = Take(ref i, 3);
            return new InputEvent(kind, Key.None, Named<PointerButton>(from), 0, Point(from + 1));
        }

        private InputEvent Touch(InputEventKind kind, ref int i)
        {
            int from = Take(ref i, 3);
            return new InputEvent(kind, Key.None, default, Int(from, int.MinValue, int.MaxValue), Point(from + 1));
        }

        private InputEvent Pad(InputEventKind kind, ref int i) => new(kind, Key.None, default, Slot(Take(ref i, 1)), default);

        private InputEvent PadButtonEvent(InputEventKind kind, ref int i)
        {
            int from = Take(ref i, 2);
            return new InputEvent(kind, Key.None, default, Slot(from), default, PadButtonAt(from + 1));
        }

        private InputEvent PadStickEvent(ref int i)
        {
            int from = Take(ref i, 3);
            return new InputEvent(InputEventKind.PadStick, Key.None, default, Slot(from), Point(from + 1));
        }

        private int Slot(int token) => Int(token, 0, InputState.MaxPads - 1);

        /// <summary>A pad button by its name; "None" names no button a pad has.</summary>
        private PadButton PadButtonAt(int token)
        {
            var button = Named<PadButton>(token);
            if (button == PadButton.None)
                throw Bad("'None' is no PadButton");
            return button;
        }

        /// <summary>Claims the next <paramref name="count"/> tokens of the line; returns where they begin.</summary>
        private int Take(ref int i, int count)
        {
            if (i + count > tokens.Length)
                throw Bad("an input event is missing its values");
            int from = i;
            i += count;
            return from;
        }

        private void Line()
        {
            if (at >= lines.Length || lines[at].Length == 0)
                throw new FormatException($"line {at + 1}: the file ends too soon");
            tokens = lines[at].Split(' ');
            at++;
        }

        private bool Peek(string word) => at < lines.Length && lines[at].StartsWith(word + " ", StringComparison.Ordinal);

        private void Next(string word, int values)
        {
            Line();
            if (tokens[0] != word)
                throw Bad($"expected '{word}'");
            if (tokens.Length < values + 1)
                throw Bad($"'{word}' needs {values} values");
        }

        /// <summary>The rest of a line after its word.</summary>
        private string Whole(string word)
        {
            Next(word, 1);
            return lines[at - 1][(word.Length + 1)..];
        }

        private FormatException Bad(string what) => new($"line {at}: {what}");

        private int Int(int token, int least, int most)
        {
            if (token >= tokens.Length || !int.TryParse(tokens[token], NumberStyles.AllowLeadingSign, Inv, out int value) || value < least || value > most)
                throw Bad($"'{TokenOrNothing(token)}' is not a whole number from {least} to {most}");
            return value;
        }

        private long Long(int token)
        {
            if (!long.TryParse(tokens[token], NumberStyles.None, Inv, out long value))
                throw Bad($"'{tokens[token]}' is not a count");
            return value;
        }

        private uint Hex(int token)
        {
            if (tokens[token].Length != 8 || !uint.TryParse(tokens[token], NumberStyles.AllowHexSpecifier, Inv, out uint value))
                throw Bad($"'{tokens[token]}' is not eight hex digits");
            return value;
        }

        private float Float(int token, float least = float.MinValue, float most = float.MaxValue)
        {
            if (token >= tokens.Length || !float.TryParse(tokens[token], NumberStyles.Float, Inv, out float value) || !float.IsFinite(value) || value < least || value > most)
                throw Bad($"'{TokenOrNothing(token)}' is not a number from {least.ToString(Inv)} to {most.ToString(Inv)}");
            return value;
        }

        private double Double(int token)
        {
            if (!double.TryParse(tokens[token], NumberStyles.Float, Inv, out double value) || !double.IsFinite(value) || value < 0)
                throw Bad($"'{tokens[token]}' is not a time of zero seconds or more");
            return value;
        }

        private Vector2 Point(int token) => new(Float(token), Float(token + 1));

        private T Named<T>(int token)
            where T : struct, Enum
        {
            // Names only: a number would parse as well, and could stand for no key at all.
            if (token >= tokens.Length || !Enum.TryParse(tokens[token], out T value) || Enum.GetName(value) != tokens[token])
                throw Bad($"'{TokenOrNothing(token)}' is no {typeof(T).Name}");
            return value;
        }

        private string TokenOrNothing(int token) => token < tokens.Length ? tokens[token] : "";

        private string Unquote(int token)
        {
            string q = tokens[token];
            if (q.Length < 2 || q[0] != '"' || q[^1] != '"')
                throw Bad($"{q} is not a quoted text");
            var s = new StringBuilder(q.Length);
            for (int i = 1; i < q.Length - 1; i++)
            {
                char c = q[i];
                if (c != '\\')
                {
                    if (c == '"')
                        throw Bad($"{q} has a quote inside it");
                    s.Append(c);
                    continue;
                }
                if (++i >= q.Length - 1)
                    throw Bad($"{q} ends in a lone backslash");
                switch (q[i])
                {
                    case '"' or '\\':
                        s.Append(q[i]);
                        break;
                    case 'n':
                        s.Append('\n');
                        break;
                    case 'r':
                        s.Append('\r');
                        break;
                    case 't':
                        s.Append('\t');
                        break;
                    case 'u' when i + 4 <= q.Length - 2
                        && ushort.TryParse(q.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, Inv, out ushort code):
                        s.Append((char)code);
                        i += 4;
                        break;
                    default:
                        throw Bad($"{q} has an unknown escape");
                }
            }
            return s.ToString();
        }
    }
}
