using Tilefall.Engine.Core;
using Tilefall.Engine.Storage;

namespace Tilefall.Game.Scripting.Language;

/// <summary>
/// The language the screens show, kept in the player's key-value store under <see cref="Key"/> so it survives
/// between runs. Nothing caches it: it is read afresh on every ask, from the store's copy in memory (no disk).
/// English shows exactly when the stored text is <see cref="English"/>; anything else, an absent key included,
/// shows Chinese.
/// </summary>
public static class DisplayLanguage
{
    public const string Key = "language";

    public const string Chinese = "chinese";

    public const string English = "english";

    /// <summary>The stored text; empty when the key is absent or the run has no store.</summary>
    public static string Stored(World world) => world.Store?.GetString(Key) ?? "";

    public static bool IsEnglish(World world) => Stored(world) == English;
}
