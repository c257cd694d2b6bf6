using System.Numerics;
using Tilefall.Engine.Core;

namespace Tilefall.Game.Characters;

/// <summary>
/// Shuts a pair of eyes for a moment now and then: every <see cref="period"/> seconds its object's height drops to
/// <see cref="closedScale"/> of itself for <see cref="closedTime"/> seconds. Each blinker keeps a beat of its own,
/// set by where it starts, so a crowd does not blink together; no random number is drawn for it.
/// </summary>
public sealed class Blink : Component
{
    /// <summary>Seconds from one blink to the next.</summary>
    public float period = 3.3f;

    /// <summary>Seconds the eyes stay shut.</summary>
    public float closedTime = 0.13f;

    /// <summary>The height while shut, as a share of the open height.</summary>
    public float closedScale = 0.12f;

    private Vector3 openScale;
    private double offset;

    /// <summary>Runs once before the first frame: keeps the open scale and takes a beat from where the object stands.</summary>
    protected override void OnStart()
    {
        openScale = Transform.LocalScale;
        var at = Transform.Position;
        double spread = (at.X * 0.7548777) + (at.Z * 0.5698403);
        offset = (spread - Math.Floor(spread)) * period;
    }

    /// <summary>Runs every frame: open or shut by the world's clock.</summary>
    protected override void OnFrame()
    {
        if (period <= 0f)
            return;
        bool shut = (World.Time.Now + offset) % period < closedTime;
        float height = shut ? openScale.Y * closedScale : openScale.Y;
        if (Transform.LocalScale.Y != height)
            Transform.LocalScale = openScale with { Y = height };
    }
}
