using Tilefall.Engine.Core;

namespace Tilefall.Engine.Hosting;

/// <summary>Runs a world with a fixed frame time and no window: for tests and simulations.</summary>
public sealed class HeadlessHost(World world, float frameSeconds = 1f / 60f)
{
    public World World { get; } = world;

    public float FrameSeconds { get; set; } = frameSeconds;

    /// <summary>
    /// Whether each frame runs the drawing passes (overlay and debug) after the world's frame, as a window does. Off
    /// for a run nobody sees: the passes only fill the drawing state, which nothing then reads.
    /// </summary>
    public bool DrawPasses { get; set; } = true;

    /// <summary>Runs before every frame (tests feed input here).</summary>
    public Action<World>? BeforeFrame { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames (with the drawing passes, unless turned off); stops early when the world quits.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++)
            Step();
    }

    /// <summary>Runs until <paramref name="done"/> holds (checked after each frame) or <paramref name="maxFrames"/> pass; returns the frames run.</summary>
    public int RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            if (done() || World.QuitRequested)
                return i;
        }
        return maxFrames;
    }

    private void Step()
    {
        BeforeFrame?.Invoke(World);
        World.RunFrame(FrameSeconds);
        if (!DrawPasses)
            return;
        World.RunOverlayPass();
        World.RunDebugPass();
    }
}
