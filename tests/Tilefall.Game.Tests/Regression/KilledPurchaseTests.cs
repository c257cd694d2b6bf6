using System.Collections.Concurrent;
using System.Diagnostics;
using Tilefall.Engine.Storage;
using Tilefall.Game.Progress;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Regression;

/// <summary>
/// A purchase is two writes, the points taken and the skin unlocked, made by two pieces of the shop; a game killed
/// between them once kept the points taken and no skin. A real copy of the game (Tilefall.ShopProbe) buys the first
/// item of the shipped shop and is killed (SIGKILL) at the moment between them, or once the purchase is done.
/// </summary>
public sealed class KilledPurchaseTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData(false, 250, "origin,comcom,green")]
    // The first item, lemon, costs 10.
    [InlineData(true, 240, "origin,comcom,green,lemon")]
    public void A_purchase_killed_midway_leaves_both_of_its_writes_or_neither(bool finished, int points, string unlocked)
    {
        using (var store = KeyStore.Open(data.Path, _ => { }))
            store.SetInt(cGamePlay.PointKey, 250);

        var errors = new ConcurrentQueue<string>();
        using (var game = Start(data.Path, errors))
        {
            Assert.True(ReadLine(game) == "between", string.Join('\n', errors));
            if (finished)
            {
                game.StandardInput.Write("go on\n");
                game.StandardInput.Flush();
                Assert.Equal("bought", ReadLine(game));
            }
            game.Kill();
            game.WaitForExit();
        }

        var lines = new List<string>();
        using var after = KeyStore.Open(data.Path, lines.Add);
        Assert.Empty(lines);
        Assert.Equal(points, after.GetInt(cGamePlay.PointKey));
        Assert.Equal(unlocked, after.GetString(cGamePlay.SkinUnlockedKey));
    }

    /// <summary>The probe on a folder; what it says on its error stream (its log) is gathered as it comes, so it never blocks on a full pipe.</summary>
    private static Process Start(string folder, ConcurrentQueue<string> errors)
    {
        var start = new ProcessStartInfo(ChildProgram.DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { ChildProgram.PathOf("Tilefall.ShopProbe", "Tilefall.Game.Tests"), "buy", Shipped.Content, folder })
            start.ArgumentList.Add(argument);
        var game = Process.Start(start) ?? throw new InvalidOperationException("the shop probe did not start");
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
                errors.Enqueue(line);
        };
        game.BeginErrorReadLine();
        return game;
    }

    private static string ReadLine(Process game) =>
        game.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the shop probe ended early (exit " + (game.WaitForExit(5000) ? game.ExitCode : -1) + ")");
}
