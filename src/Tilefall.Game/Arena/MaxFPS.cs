using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;

namespace Tilefall.Game.Arena;

/// <summary>Sets the target frame rate each time it is enabled, then switches itself off.</summary>
public sealed class MaxFPS : Component
{
    /// <summary>Target frame rate, frames per second.</summary>
    [Range(1, 1000)]
    public int maxFPS = 60;

    /// <summary>Runs each time the component is enabled on an active object.</summary>
    protected override void OnActivated()
    {
        World.Time.TargetFrameRate = maxFPS;
        Enabled = false;
    }
}
