using System.Numerics;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Input;

/// <summary>
/// Input at chosen frames, for headless runs: hand <see cref="Play"/> to the host's hook that runs before each
/// frame, and each step is fed just before the frame it names (the first frame is 1).
/// </summary>
public sealed class InputScript
{
    private readonly List<(long Frame, Action<InputFeed> Step)> steps = [];

    /// <summary>The last frame that has a step.</summary>
    public long LastFrame { get; private set; }

    public InputScript At(long frame, Action<InputFeed> step)
    {
        steps.Add((frame, step));
        LastFrame = Math.Max(LastFrame, frame);
        return this;
    }

    public InputScript Key(long frame, Key key) => At(frame, feed => feed.PressKey(key));

    public InputScript PointerDown(long frame, Vector2 at) => At(frame, feed => feed.PointerDown(at));

    public InputScript PointerMove(long frame, Vector2 to) => At(frame, feed => feed.PointerMove(to));

    public InputScript PointerUp(long frame, Vector2 at) => At(frame, feed => feed.PointerUp(at));

    /// <summary>Pointer down at <paramref name="from"/> in <paramref name="frame"/>, an even move in each of the next <paramref name="moves"/> frames, up at <paramref name="to"/> in the frame after.</summary>
    public InputScript Drag(long frame, Vector2 from, Vector2 to, int moves)
    {
        PointerDown(frame, from);
        for (int i = 1; i <= moves; i++)
            PointerMove(frame + i, Vector2.Lerp(from, to, (float)i / moves));
        return PointerUp(frame + moves + 1, to);
    }

    /// <summary>Feeds the steps of the frame about to run.</summary>
    public void Play(World world)
    {
        long next = world.Time.Frame + 1;
        for (int i = 0; i < steps.Count; i++)
        {
            if (steps[i].Frame == next)
                steps[i].Step(world.Input.Feed);
        }
    }
}
