using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;

namespace Tilefall.Game.Scripting.Gallery;

/// <summary>
/// A light for the scripting gallery that answers a named call with a bool, as a screen controller would:
/// <c>Light(true)</c> shows its first child and hides its second, <c>Light(false)</c> the other way round.
/// </summary>
public sealed class Beacon : Component
{
    [SceneCallable]
    public void Light(bool on)
    {
        var children = Transform.Children;
        if (children.Count > 0)
            children[0].Object.SetActive(on);
        if (children.Count > 1)
            children[1].Object.SetActive(!on);
    }
}
