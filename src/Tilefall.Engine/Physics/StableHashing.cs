using System.Runtime.CompilerServices;

namespace Tilefall.Engine.Physics;

/// <summary>
/// Gives this process the same <see cref="HashCode"/> results as every other run of the game.
/// </summary>
/// <remarks>
/// The physics library keeps the pairs of shapes whose bounds overlap in an open-addressing set keyed by
/// <see cref="HashCode.Combine{T1, T2}(T1, T2)"/>, and walks that set's slots to find contacts. The runtime seeds
/// <see cref="HashCode"/> at random in every process, so the contacts of a step came in another order in every run,
/// and now and then (a few matches in a hundred) a contact was found in one run and missed in another: the same seed
/// and the same input played another match. Seeding it with a constant makes the walk, and so the match, the same in
/// every process, on every machine (the hash is the same arithmetic everywhere).
///
/// It must run first thing in a process, before anything has hashed with the random seed: a table filled before the
/// change would no longer find its keys. Our executables call it at the top of Main. A test host, which has hashed
/// long before any test runs, does not: a match played inside it is the same twice in that process but may differ
/// from the game's; tests of the game's own output run the game in a process of its own.
/// </remarks>
public static class StableHashing
{
    /// <summary>The seed every run uses.</summary>
    public const uint Seed = 0x5EED_7F11;

    /// <summary>
    /// Seeds <see cref="HashCode"/> with <see cref="Seed"/>. Returns false, and changes nothing, when this runtime keeps
    /// its seed where this cannot reach it; matches then may differ between runs.
    /// </summary>
    public static bool Apply()
    {
        try
        {
            HashSeed(default) = Seed;
            return HashSeed(default) == Seed;
        }
        catch (MissingFieldException)
        {
            return false;
        }
    }

    // The runtime's own field: read-only to C#, set once by its static constructor from random bytes.
    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    private static extern ref uint HashSeed(HashCode owner);
}
