using Tilefall.Engine.Storage;

namespace Tilefall.Engine.Tests.Storage;

// Real child processes on one real file: a copy of the game killed mid-write, and two copies at once.
public sealed class KeyStoreProcessTests : IDisposable
{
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

        using var store = KeyStore.Open(folder.Path, log.Add);
        Assert.Empty(log);
        // Each key is written once, except "shared", which the round after the last report may have rewritten.
        foreach (var report in reported.Where(r => r.Key != "shared"))
            AssertStored(store, report);
        var rounds = reported.Count(r => r.Key.StartsWith("p.pair.", StringComparison.Ordinal) && r.Key.EndsWith(".a", StringComparison.Ordinal));
        var lastShared = reported.Last(r => r.Key == "shared").Value;
        var nextShared = $"p:{int.Parse(lastShared["p:".Length..]) + 1}";
        Assert.Contains(store.GetString("shared"), new[] { lastShared, nextShared });

        // Every batch the probe began is on disk whole or not at all, including one the kill cut short.
        for (var i = 0; i <= rounds; i++)
            Assert.True(store.HasKey($"p.pair.{i}.a") == store.HasKey($"p.pair.{i}.b"), $"batch {i} landed in part");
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

    private static void AssertStored(KeyStore store, Report report)
    {
        var stored = report.Type switch
        {
            "int" => store.GetInt(report.Key, -1).ToString(),
            "float" => BitConverter.SingleToInt32Bits(store.GetFloat(report.Key, float.NaN)).ToString(),
            _ => store.GetString(report.Key, "<missing>"),
        };
        Assert.True(report.Value == stored, $"{report.Key}: reported {report.Value}, stored {stored}");
    }
}
