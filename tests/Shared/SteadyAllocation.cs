namespace Tilefall.Tests;

/// <summary>
/// Asserts that work done again and again (a frame, a call) allocates nothing at all once it is warm, and
/// fails only on allocation that repeats.
/// </summary>
/// <remarks>
/// One measurement after a fixed warm-up is not enough in a Release build. The runtime goes on doing one-time
/// work of its own for a while after code first runs: methods called often are compiled again, optimised,
/// on a background thread and swapped in later (tiered compilation), long loops jump into optimised code
/// midway (on-stack replacement), lazily made statics and caches fill on their first use; and while another
/// thread grows the heap, the runtime stops every thread and this thread's byte counter can move by up to one
/// allocation chunk with nothing allocated (a test counting one long stretch exactly runs alone in its process for
/// that; in the game's tests, <c>MeasuredAlone</c>). When that happens
/// depends on how busy the machine is, and it can cost bytes on the measuring thread at any moment: one
/// stretch of frames measured once counted 2,128 B in one Release run of four, and nothing in the others.
/// (Debug code is not tiered, which is why it never showed there.)
/// So the work runs a warm-up, then windows of frames until <see cref="CleanWindowsInARow"/> windows in a row
/// allocate nothing, and fails when that has not happened within <see cref="MostWindows"/> windows. The
/// assertion stays exact (not a byte), and an allocation made every frame, or at least once every few
/// windows, fails every time; one-time work, wherever it falls, passes.
/// </remarks>
internal static class SteadyAllocation
{
    public const int WarmUpFrames = 200;
    public const int FramesPerWindow = 100;
    public const int CleanWindowsInARow = 3;
    public const int MostWindows = 30;

    /// <summary>The most frames <see cref="AssertZero"/> runs with the default sizes (for input scripted ahead).</summary>
    public const int MostFrames = WarmUpFrames + (MostWindows * FramesPerWindow);

    /// <summary>Runs <paramref name="frame"/> until it is steady and asserts it then allocates nothing; returns the frames run.</summary>
    public static int AssertZero(Action frame, int warmUpFrames = WarmUpFrames, int framesPerWindow = FramesPerWindow) =>
        AssertZeroMeasured(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }, warmUpFrames, framesPerWindow);

    /// <summary>
    /// As <see cref="AssertZero"/>, for a frame that measures the part of itself that counts and returns the
    /// bytes that part allocated.
    /// </summary>
    public static int AssertZeroMeasured(Func<long> frame, int warmUpFrames = WarmUpFrames, int framesPerWindow = FramesPerWindow)
    {
        for (var i = 0; i < warmUpFrames; i++)
        {
            frame();
        }
        var windows = new long[MostWindows];
        var run = 0;
        var clean = 0;
        while (clean < CleanWindowsInARow && run < MostWindows)
        {
            long bytes = 0;
            for (var i = 0; i < framesPerWindow; i++)
            {
                bytes += frame();
            }
            windows[run++] = bytes;
            clean = bytes == 0 ? clean + 1 : 0;
        }
        Assert.True(clean == CleanWindowsInARow,
            $"no {CleanWindowsInARow} windows of {framesPerWindow} frames in a row allocated nothing after {warmUpFrames} frames of warm-up; bytes in each window: {string.Join(", ", windows)}");
        return warmUpFrames + (run * framesPerWindow);
    }
}
