/*
 * Declares the components, records, enums and asset type that the scene tests name in their YAML.
 * SceneFixture registers this assembly's component types in its static constructor, which lets a
 * file say "type: Walker". The public field names are the keys used under "fields:", so renaming
 * one breaks the texts that set it.
 */
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;

namespace Tilefall.Engine.Tests.Scenes;

/// <summary>
/// Calm is the zero value, so a mood left unset differs from the Angry that the test file sets.
/// </summary>
public enum Mood
{
    Calm,
    Angry,
}

[Flags]
public enum Sides
{
    None = 0,
    Left = 1,
    Right = 2,
}

/// <summary>A colour as the drawing side might write one: four floats.</summary>
public readonly record struct Tint(float R, float G, float B, float A);

public sealed class Picture(string name) : ISharedAsset
{
    public string Name { get; } = name;
}

/// <summary>A plain record: an asset, an object reference, a component reference and some text.</summary>
public sealed class Look
{
    public Picture? picture;
    public SceneObject? owner;
    public Walker? walker;
    public string label = "plain";
}

/// <summary>Every kind of field a scene file can set.</summary>
public sealed class Walker : Component
{
    public float speed = 1;
    public double exact;
    public int count;
    public long big;
    public byte small;
    /// <summary>
    /// Starts at a number so that an explicit null in a file can be told from a field left out.
    /// </summary>
    public int? maybe = 5;
    public string title = "";
    public bool loud;
    public Mood mood;
    public Sides sides;
    public Vector2 flat;
    public Vector3 offset;
    public Vector4 quad;
    public Quaternion turn = Quaternion.Identity;
    public Tint tint;
    public Vector4 vectorTint;
    public List<int> numbers = [];
    public float[] weights = [];
    public Look look = new();
    public List<Look> looks = [];
    public SceneObject? target;
    public Transform? anchor;
    public Walker? partner;
    public Marker? marker;
    public SceneObject? template;
    public Picture? picture;
    public List<SceneObject> targets = [];
    public readonly int fixedValue = 3;

    /// <summary>
    /// Counts the OnCreated calls, so tests can tell one call from none or a repeat.
    /// </summary>
    public int Created { get; private set; }

    protected internal override void OnCreated() => Created++;
}

public sealed class Marker : Component
{
    public string label = "";
}

/// <summary>Fields a file must fill.</summary>
public sealed class Needy : Component
{
    [Required]
    public SceneObject? target;

    [Required]
    public string label = "";

    [Required]
    public List<int> steps = [];

    /// <summary>
    /// Puts a required field one level down, inside a record that itself already exists.
    /// </summary>
    public NeedyRecord inner = new();
}

public sealed class NeedyRecord
{
    [Required]
    public Picture? picture;
}
