/*
 * Checks that a recorded party match can be replayed from its input alone. Record drives a live
 * match with a fixed script until the recorder stops, and returns the recording with the path of
 * its saved file. Play runs a recording to its end in a fresh world, and the tests compare the end
 * hashes. Tests that alter the saved text pass it through Resum, so the check line agrees with the
 * changed body.
 */
using System.Numerics;
using Tilefall.Engine.Input;
using Tilefall.Game.Characters;
using Tilefall.Game.Hosting;
using Tilefall.Game.Party;
using Tilefall.Game.Replay;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Party;

/// <summary>A party's match recorded as the window records one plays again in a world of its own to the same end, every human's input included.</summary>
public sealed class PartyReplayTests
{
    /// <summary>Plays a whole party match on scripted input from both keyboard halves and a pad; returns the recording, in memory and as saved.</summary>
    private static (MatchReplay Recorded, string File) Record(TempFolder data, Seat[] seats)
    {
        using var run = new ArenaRun(seed: 21, data);
        var world = run.World;
        // The recorder is attached before the arena loads, so it is already listening when the
        // match starts.
        var recorder = MatchRecorder.Attach(world, data.Path);
        // The pad is connected and one frame run before the line-up is set, so a seat on pad 1 has
        // its pad from the start.
        world.Input.Feed.PadConnected(1);
        run.Host.Run(1);
        PartyLineup.Set(world, seats);
        run.Load(Shipped.Arenas[1]);
        // The script is the same whatever the seats: in a party without a pad seat the stick still
        // moves, but no seat in the line-up is tied to it.
        var script = new InputScript()
            .At(200, f => f.KeyDown(Key.Q)).At(230, f => f.KeyUp(Key.Q))
            .At(240, f => f.PadStick(1, new Vector2(0.9f, 0.2f)))
            .At(260, f => f.KeyDown(Key.ArrowRight)).At(275, f => f.KeyUp(Key.ArrowRight))
            .Key(300, Key.X)
            .At(320, f => f.PadStick(1, new Vector2(-0.4f, -0.8f)))
            .Key(340, Key.W)
            .Key(360, Key.ArrowDown)
            .At(400, f => f.PadStick(1, Vector2.Zero))
            .At(420, f => f.KeyDown(Key.E)).At(470, f => f.KeyUp(Key.E));
        run.Host.BeforeFrame = script.Play;
        run.Host.Run(1);
        Assert.True(recorder.IsRecording);
        // At most 18000 frames are run, so a match that never ends fails the assertion below
        // instead of hanging the test.
        for (int i = 0; i < 60 * 300 && recorder.IsRecording; i++)
            run.Host.Run(1);
        Assert.False(recorder.IsRecording, "the party's match did not end");
        var humans = Character.CharactersIn(world).OfType<Player>().ToList();
        Assert.True(humans.Count == seats.Length, $"{humans.Count} humans after {recorder.LastRecorded!.Frames.Count} frames: " + string.Join(", ", humans.Select(h => $"{h.showName} {h.alive} {h.MatchOver}")));
        Assert.All(humans, h => Assert.True(h.MatchOver));
        return (recorder.LastRecorded!, recorder.LastSaved!);
    }

    private static MatchPlayback Play(MatchReplay replay)
    {
        // The world is disposed on return; callers read only the result kept by the playback.
        using var game = GameWorld.Create(Shipped.Content);
        var playback = MatchPlayback.Begin(game.World, replay, Shipped.Content);
        playback.PlayToEnd();
        return playback;
    }

    [Fact]
    public void A_party_with_a_pad_plays_again_to_its_recorded_end_and_its_file_keeps_the_line_up()
    {
        using var data = new TempFolder();
        Seat[] seats = [Seat.LeftHand, Seat.Gamepad(1), Seat.Arrows];
        var (recorded, file) = Record(data, seats);

        var playback = Play(recorded);

        Assert.True(playback.Matches, $"ended in {playback.EndHash}, recorded {recorded.EndHash}");
        // Without a recorded stick event the matching hash would say nothing about pad input.
        Assert.Contains(recorded.Events, e => e.Kind == InputEventKind.PadStick);
        var read = ReplayFile.Read(file);
        Assert.Equal(seats, read.Party);
        // Pads count from 1 in the file, so Gamepad(1) is written as pad2. The line breaks on both
        // sides pin the whole line, seats in the order given.
        Assert.Contains("\nparty left pad2 arrows\n", File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Fact]
    public void A_party_on_the_two_keyboard_halves_plays_again_from_its_file()
    {
        using var data = new TempFolder();
        var (recorded, file) = Record(data, [Seat.Arrows, Seat.LeftHand]);

        var playback = Play(ReplayFile.Read(file));

        Assert.True(playback.Matches, $"ended in {playback.EndHash}, recorded {recorded.EndHash}");
        // Played as solo, the same input ends elsewhere: the line-up is part of what the match is.
        var solo = ReplayFile.Parse(System.Text.Encoding.UTF8.GetBytes(WithoutPartyLine(File.ReadAllText(file))), "solo");
        // A file without a party line is still valid and reads as an empty line-up.
        Assert.Empty(solo.Party);
        Assert.NotEqual(recorded.EndHash, Play(solo).EndHash);
    }

    /// <summary>
    /// The cases are a single seat, the same seat twice, five seats, and a pad numbered 9.
    /// </summary>
    [Theory]
    [InlineData("party arrows")]
    [InlineData("party arrows arrows")]
    [InlineData("party arrows left pad1 pad2 pad3")]
    [InlineData("party arrows pad9")]
    public void A_line_up_that_cannot_be_played_is_refused_as_damage(string line)
    {
        using var data = new TempFolder();
        var (_, file) = Record(data, [Seat.Arrows, Seat.LeftHand]);
        // This relies on the exact text written for these two seats; if it were not found, the
        // file would stay valid and the expected exception would not come.
        var text = File.ReadAllText(file).Replace("party arrows left", line, StringComparison.Ordinal);

        // The sum is made again so that the line-up, not a stale check line, is what gets refused.
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(System.Text.Encoding.UTF8.GetBytes(Resum(text)), "bad"));
        Assert.Contains("line-up", e.Message, StringComparison.Ordinal);
    }

    private static string WithoutPartyLine(string text) =>
        Resum(string.Join('\n', text.Split('\n').Where(l => !l.StartsWith("party ", StringComparison.Ordinal))));

    /// <summary>The text with its check line made again, as if the game had written it so.</summary>
    private static string Resum(string text)
    {
        // The body is everything before the last "check ", including the line break ahead of it;
        // the sum is the lower-case hex SHA-256 of those UTF-8 bytes.
        var body = text[..(text.LastIndexOf("check ", StringComparison.Ordinal))];
        var sum = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(body)));
        return body + "check " + sum + "\n";
    }
}
