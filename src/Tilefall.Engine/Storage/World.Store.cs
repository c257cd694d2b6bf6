using Tilefall.Engine.Storage;

namespace Tilefall.Engine.Core;

public sealed partial class World
{
    /// <summary>The player's progress store; the host opens it (headless worlds may leave it unset).</summary>
    public KeyStore? Store { get; set; }
}
