using Tilefall.Engine.Rendering;

namespace Tilefall.Engine.Core;

public sealed partial class World
{
    private Graphics? graphics;

    /// <summary>Drawing state shared by the whole world: keywords, overlay, debug lines, cameras, UI clicks.</summary>
    public Graphics Graphics => graphics ??= new Graphics(this);
}
