using Tilefall.Engine.Core;

namespace Tilefall.Engine.Rendering;

/// <summary>
/// How a renderer paints its mesh: a main texture, a colour, and float and int parameters by name.
/// Materials are shared by every renderer that uses them; a renderer that writes makes its own copy first.
/// </summary>
public sealed class Material : ISharedAsset
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private Texture? mainTexture;
    private Color color = Color.White;

    public Material(string name) => Name = name;

    public string Name { get; set; }

    /// <summary>Which shading the window uses; empty for its default.</summary>
    public string Shader { get; set; } = "";

    /// <summary>Bumps on every change, so the window knows when to refresh what it uploaded.</summary>
    public uint Version { get; private set; }

    public Texture? MainTexture
    {
        get => mainTexture;
        set
        {
            mainTexture = value;
            Version++;
        }
    }

    public Color Color
    {
        get => color;
        set
        {
            color = value;
            Version++;
        }
    }

    public IReadOnlyDictionary<string, float> Floats => floats;

    public IReadOnlyDictionary<string, int> Ints => ints;

    /// <summary>The float parameter, or 0 when the material has none of that name.</summary>
    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public bool HasFloat(string name) => floats.ContainsKey(name);

    /// <summary>The int parameter, or 0 when the material has none of that name.</summary>
    public int GetInt(string name) => ints.GetValueOrDefault(name);

    public void SetInt(string name, int value)
    {
        ints[name] = value;
        Version++;
    }

    public bool HasInt(string name) => ints.ContainsKey(name);

    /// <summary>A separate material with the same texture, colour and parameters.</summary>
    public Material Copy(string? name = null)
    {
        var copy = new Material(name ?? Name) { Shader = Shader, mainTexture = mainTexture, color = color };
        foreach (var (key, value) in floats)
            copy.floats[key] = value;
        foreach (var (key, value) in ints)
            copy.ints[key] = value;
        return copy;
    }

    public override string ToString() => Name;
}
