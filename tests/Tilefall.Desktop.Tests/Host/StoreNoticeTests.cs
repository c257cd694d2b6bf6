/*
 * Checks that the window tells the player when progress cannot be saved. The test blocks the
 * store's journal with a folder, opens a world on that store, and measures how much of a strip
 * near the top of the window is amber, first while saving fails and again after it works.
 */
using Tilefall.Engine.Core;
using Tilefall.Engine.Storage;
using RayColor = Raylib_cs.Color;

namespace Tilefall.Desktop.Tests.Host;

[Collection(WindowCollection.Name)]
public sealed class StoreNoticeTests : IDisposable
{
    private static readonly RayColor Amber = new(255, 196, 61, 255);

    private readonly string data = Path.Combine(Path.GetTempPath(), "tilefall-notice-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A store whose journal is a folder opens readable and cannot save: the window shows the store's notice
    /// (at no cost per frame) until a save works again.
    /// </summary>
    [WindowFact]
    public void The_notice_shows_while_progress_cannot_be_saved_and_goes_once_a_save_works()
    {
        // This store is disposed before the folder is made, so the data exists and the journal's
        // name is free.
        using (var healthy = KeyStore.Open(data, _ => { }))
            healthy.SetInt("point", 1);
        var journal = Path.Combine(data, KeyStore.FileName + "-wal");
        Directory.CreateDirectory(journal);
        using var world = new World(log: new Log { ToConsole = false });
        using var store = KeyStore.Open(data, _ => { });
        world.SetResource(store);
        Assert.NotNull(store.Problem);
        using var hosted = Hosted.Open(world);

        var shown = hosted.Capture();
        Assert.True(NoticeShare(shown) > 0.3, $"the notice strip is {NoticeShare(shown):P0} amber");
        var cache = hosted.Window.TextCache;
        SteadyAllocation.AssertZeroMeasured(() =>
        {
            // Advance runs outside the measurement, so only allocations made by Present count.
            hosted.Window.Advance(Hosted.Step);
            var made = cache.Made;
            var before = GC.GetAllocatedBytesForCurrentThread();
            hosted.Window.Present();
            // A frame that made a text's picture is not a steady one.
            return cache.Made == made ? GC.GetAllocatedBytesForCurrentThread() - before : 0;
        }, warmUpFrames: 60, framesPerWindow: 60);

        Directory.Delete(journal);
        // Problem is checked after a fresh write, since a successful save is what must clear it.
        store.SetInt("point", 2);
        Assert.Null(store.Problem);
        var gone = hosted.Capture();
        Assert.True(NoticeShare(gone) < 0.02, $"the notice strip is still {NoticeShare(gone):P0} amber");
    }

    /// <summary>
    /// The strip is given as fractions of the window: the middle 16% across, and rows 12 to 30 at a
    /// height of 720.
    /// </summary>
    private static double NoticeShare(ScreenCapture shot) =>
        Pixels.ShareNear(shot, Amber, 40, 0.42, 0.58, 12.0 / 720, 30.0 / 720);

    public void Dispose()
    {
        // The folder may not exist if the test failed before opening a store.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
