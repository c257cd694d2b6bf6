using Tilefall.Engine.Core;

namespace Tilefall.Game.Progress;

/// <summary>Keeps its object only in development runs (<c>--dev</c>): the menu's way into the developers' screens.</summary>
public sealed class DevOnly : Component
{
    /// <summary>Runs before any component of the scene starts: outside a development run the object goes inactive.</summary>
    protected override void OnCreated()
    {
        if (!GameOptions.DevKeysIn(World))
            Object.SetActive(false);
    }
}
