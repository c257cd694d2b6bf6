namespace Tilefall.Game.Arena;

/// <summary>
/// Parameterless callbacks under string keys, kept in the order their keys were first added. The first
/// registration of a key wins, so every instance of a class can offer the same hook and only one is kept.
/// Nothing is ever removed.
/// </summary>
public sealed class LevelHooks
{
    private readonly List<string> order = [];
    private readonly Dictionary<string, Action> hooks = new(StringComparer.Ordinal);

    public int Count => order.Count;

    /// <summary>The keys in registration order.</summary>
    public IReadOnlyList<string> Keys => order;

    public bool ContainsKey(string key) => hooks.ContainsKey(key);

    /// <summary>Stores <paramref name="hook"/> under <paramref name="key"/> unless the key is taken; true when stored.</summary>
    public bool Register(string key, Action hook)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(hook);
        if (!hooks.TryAdd(key, hook))
            return false;
        order.Add(key);
        return true;
    }

    /// <summary>Calls every hook in registration order; a hook that throws ends the run there.</summary>
    public void RunAll()
    {
        // A hook may register further hooks; they run in this same pass, after the ones before them.
        for (int i = 0; i < order.Count; i++)
            hooks[order[i]]();
    }
}
