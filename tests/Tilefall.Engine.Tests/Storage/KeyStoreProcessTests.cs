using System.Runtime.Versioning;
using Tilefall.Engine.Storage;

namespace Tilefall.Engine.Tests.Storage;

// Real child processes on one real file: a copy of the game killed mid-write, two copies at once, a copy whose
// file is read-only, and one whose files hit a size limit.
public sealed class KeyStoreProcessTests : IDisposable
{
    private const UnixFileMode ReadOnly = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private readonly TempFolder folder = new();
    private readonly List<string> log = [];

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_killed_writer_loses_no_write_that_returned_and_no_batch_half_lands()
    {
        var reported = new List<Report>();
        using (var probe = new StoreProbe("write", folder.Path))
        {
            while (reported.Count < 300)
                reported.Add(probe.ReadReport() ?? throw new InvalidOperationException($"the probe ended early: {probe.Errors}"));
            reported.AddRange(probe.KillAndCollect());
        }

        AssertNothingLost(folder.Path, reported);
    }

    /// <summary>
    /// The short run of the kill loop (scripts/soak/soak.sh runs a thousand kills): writers killed at three dozen
    /// moments, a quarter of them counted from the start so the kill may land while the runtime starts, the store
    /// is made or its first write is on its way, the rest while it writes. After each, the store opens as it was
    /// left, with no line in its log.
    /// </summary>
    [Fact]
    public void Writers_killed_at_three_dozen_random_moments_lose_nothing_that_returned()
    {
        var random = new Random(15);
        for (var kill = 0; kill < 36; kill++)
        {
            var where = System.IO.Path.Combine(folder.Path, kill.ToString());
            List<Report> reported;
            using (var probe = new StoreProbe("write", where))
            {
                if (kill % 4 == 0)
                {
                    Thread.Sleep(random.Next(300));
                    reported = probe.KillAndCollect();
                }
                else
                {
                    var first = probe.ReadReport() ?? throw new InvalidOperationException($"the probe ended early: {probe.Errors}");
                    Thread.Sleep(random.Next(200));
                    reported = [first, .. probe.KillAndCollect()];
                }
            }

            AssertNothingLost(where, reported, $"kill {kill}: ");
        }
    }

    [Fact]
    public void Two_copies_writing_the_same_file_at_once_both_land_whole()
    {
        const int rounds = 150;
        using (var first = new StoreProbe("write", folder.Path, "a", rounds.ToString()))
        using (var second = new StoreProbe("write", folder.Path, "b", rounds.ToString()))
        {
            var (firstReports, firstExit) = first.Finish();
            var (secondReports, secondExit) = second.Finish();
            Assert.True(firstExit == 0, first.Errors);
            Assert.True(secondExit == 0, second.Errors);
            Assert.Equal(rounds * 4, firstReports.Count);
            Assert.Equal(rounds * 4, secondReports.Count);

            using var store = KeyStore.Open(folder.Path, log.Add);
            Assert.Empty(log);
            foreach (var report in firstReports.Concat(secondReports).Where(r => r.Key != "shared"))
                AssertStored(store, report);
            Assert.Contains(store.GetString("shared"), new[] { $"a:{rounds - 1}", $"b:{rounds - 1}" });
        }
        Assert.Empty(Directory.GetFiles(folder.Path, "*.broken-*"));
    }

    // The child is bound by the permissions (as root the tests drop it to an unprivileged user, since root
    // ignores them). SQLite then opens the file read-only, and a write fails as it would for any player.
    [UnprivilegedFact]
    [UnsupportedOSPlatform("windows")]
    public void A_read_only_store_keeps_the_game_playing_and_saves_everything_once_it_is_writable_again()
    {
        ChildProcess.Hand(folder.Path);
        using (var first = new StoreProbe(ChildProcess.Unprivileged, "play", folder.Path))
        {
            Assert.Equal("open None", first.ReadLine());
            Assert.Equal("saved", first.Ask("int point 4242"));
            Assert.Equal("saved", first.Ask("text skinName green"));
            Assert.True(first.EndInput() == 0, first.Errors);
        }
        SetModes(ReadOnly);

        using var game = new StoreProbe(ChildProcess.Unprivileged, "play", folder.Path);
        Assert.Equal("open ReadOnly", game.ReadLine());
        Assert.Equal("4242", game.Ask("get-int point"));
        Assert.Equal("kept ReadOnly", game.Ask("int point 4300"));
        Assert.Equal("kept ReadOnly", game.Ask("ints pair.a 1 pair.b 2"));
        Assert.Equal("kept ReadOnly", game.Ask("text skinName red"));
        Assert.Equal("4300", game.Ask("get-int point"));
        Assert.Equal("red", game.Ask("get-text skinName"));

        SetModes(ReadOnly | UnixFileMode.UserWrite);
        Assert.Equal("saved", game.Ask("int coins 1"));
        Assert.True(game.EndInput() == 0, game.Errors);

        Assert.Single(game.LogLines, l => l.Contains("progress cannot be saved: the save file or its folder is read-only", StringComparison.Ordinal));
        Assert.Single(game.LogLines, l => l.Contains("saving works again", StringComparison.Ordinal));
        using var store = KeyStore.Open(folder.Path, log.Add);
        Assert.Equal(4300, store.GetInt("point"));
        Assert.Equal("red", store.GetString("skinName"));
        Assert.Equal(1, store.GetInt("pair.a"));
        Assert.Equal(2, store.GetInt("pair.b"));
        Assert.Equal(1, store.GetInt("coins"));
    }

    // A file-size limit makes the kernel refuse the write that would pass it, as a full disk refuses one: the
    // child plays on until the store reports that it cannot save, then 20 rounds more from memory.
    [FileSizeLimitFact]
    public void Files_that_cannot_grow_during_play_keep_the_game_playing_and_lose_no_write_that_was_saved()
    {
        List<Report> saved;
        using (var probe = new StoreProbe(ChildProcess.WithFileSizeLimit(64), "fill", folder.Path))
        {
            var (reports, exit) = probe.Finish();
            Assert.True(exit == 0, $"exit {exit}: {probe.Errors}");
            Assert.Equal(new Report("problem", "Unavailable", "20"), reports[^1]);
            Assert.Contains(probe.LogLines, l => l.Contains("progress cannot be saved", StringComparison.Ordinal));
            saved = reports[..^1];
        }

        using var store = KeyStore.Open(folder.Path, log.Add);
        Assert.Empty(log);
        Assert.True(saved.Count > 50, $"only {saved.Count} writes were saved before the files were full");
        foreach (var report in saved.Where(r => r.Key != "shared"))
            AssertStored(store, report);
        var rounds = saved.Count(r => r.Key.EndsWith(".a", StringComparison.Ordinal)) + 21;
        for (var i = 0; i <= rounds; i++)
            Assert.True(store.HasKey($"p.pair.{i}.a") == store.HasKey($"p.pair.{i}.b"), $"batch {i} landed in part");
    }

    [UnsupportedOSPlatform("windows")]
    private void SetModes(UnixFileMode mode)
    {
        foreach (var file in Directory.GetFiles(folder.Path, KeyStore.FileName + "*"))
            File.SetUnixFileMode(file, mode);
    }

    /// <summary>
    /// The store a killed writer left: it opens with nothing to say, holds every write the writer reported (the key
    /// "shared" its last reported value or the next round's), and every batch the writer began whole or not at all,
    /// including one the kill cut short.
    /// </summary>
    private static void AssertNothingLost(string where, List<Report> reported, string context = "")
    {
        var opening = new List<string>();
        using var store = KeyStore.Open(where, opening.Add);
        Assert.True(opening.Count == 0, context + string.Join(" | ", opening));
        foreach (var report in reported.Where(r => r.Key != "shared"))
            AssertStored(store, report, context);
        if (reported.LastOrDefault(r => r.Key == "shared") is { } lastShared)
        {
            var nextShared = $"p:{int.Parse(lastShared.Value["p:".Length..]) + 1}";
            Assert.True(store.GetString("shared") == lastShared.Value || store.GetString("shared") == nextShared, $"{context}shared: reported {lastShared.Value}, stored {store.GetString("shared")}");
        }
        var rounds = reported.Count(r => r.Key.StartsWith("p.pair.", StringComparison.Ordinal) && r.Key.EndsWith(".a", StringComparison.Ordinal));
        for (var i = 0; i <= rounds; i++)
            Assert.True(store.HasKey($"p.pair.{i}.a") == store.HasKey($"p.pair.{i}.b"), $"{context}batch {i} landed in part");
    }

    private static void AssertStored(KeyStore store, Report report, string context = "")
    {
        var stored = report.Type switch
        {
            "int" => store.GetInt(report.Key, -1).ToString(),
            "float" => BitConverter.SingleToInt32Bits(store.GetFloat(report.Key, float.NaN)).ToString(),
            _ => store.GetString(report.Key, "<missing>"),
        };
        Assert.True(report.Value == stored, $"{context}{report.Key}: reported {report.Value}, stored {stored}");
    }
}
