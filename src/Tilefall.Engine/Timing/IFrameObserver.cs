using Tilefall.Engine.Core;
using Tilefall.Engine.Input;

namespace Tilefall.Engine.Timing;

/// <summary>
/// Sees every frame as it begins, paused ones too, before anything of it runs: how long it is, whether it runs
/// paused, and the input the host fed for it. What it sees is exactly what the world goes on to read (a recorder
/// of matches is one).
/// </summary>
public interface IFrameObserver
{
    void OnFrameBegin(World world, float seconds, bool paused, ReadOnlySpan<InputEvent> input);
}

/// <summary>
/// Where a world's clocks stand between two frames: game time, host time, the frame and physics-step counts and the
/// physics time owed to the next frame. A new world can take them over (<see cref="World.RestoreTiming"/>), so that
/// it goes on exactly as the world they were read from.
/// </summary>
public readonly record struct FrameTiming(double Now, double HostNow, long Frame, long PhysicsSteps, float PhysicsDebt);
