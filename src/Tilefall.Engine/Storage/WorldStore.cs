using Tilefall.Engine.Core;

namespace Tilefall.Engine.Storage;

/// <summary>The progress store a world was given, by name: <c>world.Store</c>.</summary>
public static class WorldStore
{
    extension(World world)
    {
        /// <summary>
        /// The player's progress store, which the host opens and gives the world (<c>world.SetResource(store)</c>);
        /// null in a world given none (headless worlds may go without).
        /// </summary>
        public KeyStore? Store => world.FindResource<KeyStore>();
    }
}
