namespace Tilefall.Engine.Rendering;

/// <summary>Global switches by name that every material's shading may read.</summary>
public sealed class ShaderKeywords
{
    private readonly HashSet<string> enabled = new(StringComparer.Ordinal);

    /// <summary>Bumps on every change, so the window rebuilds its set only then.</summary>
    public uint Version { get; private set; }

    public IReadOnlyCollection<string> Enabled => enabled;

    public bool IsEnabled(string keyword) => enabled.Contains(keyword);

    public void Enable(string keyword) => Set(keyword, true);

    public void Disable(string keyword) => Set(keyword, false);

    public void Set(string keyword, bool on)
    {
        if (on ? enabled.Add(keyword) : enabled.Remove(keyword))
            Version++;
    }
}
