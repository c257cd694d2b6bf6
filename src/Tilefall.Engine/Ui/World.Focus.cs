using Tilefall.Engine.Ui;

namespace Tilefall.Engine.Core;

public sealed partial class World
{
    private UiFocus? focus;

    /// <summary>The focus that keys and pads move over the buttons of the screen's <see cref="UiFocusScope"/>s.</summary>
    public UiFocus Focus => focus ??= new UiFocus(this);

    /// <summary>The frame boundary's turn of the focus, after the clicks; nothing for a world that never had a scope.</summary>
    internal void StepFocus() => focus?.OnFrameBoundary();
}
