using System.Numerics;
using Tilefall.Engine.Audio;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Game.Arena;

namespace Tilefall.Desktop.Host;

/// <summary>What the walk knows about a renderer's place in the scene, beyond its own pose.</summary>
/// <param name="Warning">How far its floor tile is toward falling: 0 at rest, 1 once it falls.</param>
/// <param name="Tile">Whether it belongs to a floor tile.</param>
/// <param name="Crown">Whether it belongs to a character's crown.</param>
internal readonly record struct Placement(float Warning, bool Tile, bool Crown);

/// <summary>A renderer to draw this frame, with its world matrix (engine space).</summary>
internal readonly record struct DrawnRenderer(Renderer Renderer, Matrix4x4 World, Placement Placement);

/// <summary>A 3D text label with its world matrix (engine space).</summary>
internal readonly record struct DrawnLabel(TextLabel3D Label, Matrix4x4 World);

/// <summary>
/// A character as the window dresses it: the world matrix of its visible body (its capsule), whether the scene
/// gave it eyes of its own, and its crown's matrix while the crown shows.
/// </summary>
internal struct CharacterLook
{
    public Character Character;
    public bool HasBody;
    public Matrix4x4 Body;
    public bool HasEyes;
    public bool CrownShows;
    public Matrix4x4 Crown;
}

/// <summary>
/// One walk over the scene per frame, parents before children and in child order, that gathers what the
/// window draws and plays: renderers with their world matrices (each computed once from its parent's, not
/// again per object), characters and how they look, UI elements in drawing order, 3D labels and sound
/// sources. Inactive subtrees are skipped whole. The lists keep their capacity, so a steady frame allocates
/// nothing.
/// </summary>
internal sealed class DrawList
{
    /// <summary>A character's crown is its third child.</summary>
    public const int CrownChild = 2;

    private CharacterLook[] _looks = new CharacterLook[32];

    public List<DrawnRenderer> Renderers { get; } = new(1024);

    /// <summary>UI images and texts in the order they are drawn: a parent under its children, earlier siblings under later ones.</summary>
    public List<Component> Ui { get; } = new(64);

    public List<DrawnLabel> Labels { get; } = new(16);

    public List<SoundSource> Sounds { get; } = new(16);

    public int CharacterCount { get; private set; }

    public ReadOnlySpan<CharacterLook> Characters => _looks.AsSpan(0, CharacterCount);

    public void Gather(World world)
    {
        Renderers.Clear();
        Ui.Clear();
        Labels.Clear();
        Sounds.Clear();
        CharacterCount = 0;
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Transform.Parent is null && o.ActiveInHierarchy && !o.IsTemplate)
            {
                Visit(o, Matrix4x4.Identity, root: true, default, owner: -1);
            }
        }
    }

    private void Visit(SceneObject o, in Matrix4x4 parentWorld, bool root, Placement place, int owner)
    {
        var t = o.Transform;
        var local = Mirror.Local(t.LocalPosition, t.LocalRotation, t.LocalScale);
        var world = root ? local : local * parentWorld;
        var components = o.Components;
        for (var k = 0; k < components.Count; k++)
        {
            switch (components[k])
            {
                case BrickFall tile when tile.Enabled:
                    place = place with { Tile = true, Warning = Math.Max(place.Warning, Warning(tile)) };
                    break;
                case Character c when c.Enabled:
                    owner = AddCharacter(c);
                    break;
            }
        }
        for (var k = 0; k < components.Count; k++)
        {
            switch (components[k])
            {
                case Renderer r when r.Draws:
                    Renderers.Add(new DrawnRenderer(r, world, place));
                    if (owner >= 0 && !place.Crown && r.mesh == MeshKind.Capsule && !_looks[owner].HasBody)
                    {
                        _looks[owner].HasBody = true;
                        _looks[owner].Body = world;
                    }
                    break;
                case eyeAnimate when owner >= 0:
                    _looks[owner].HasEyes = true;
                    break;
                case UiImage or UiText when components[k].Enabled:
                    Ui.Add(components[k]);
                    break;
                case TextLabel3D label when label.Enabled && label.text.Length > 0:
                    Labels.Add(new DrawnLabel(label, world));
                    break;
                case SoundSource s:
                    Sounds.Add(s);
                    break;
            }
        }
        var ownsCrown = owner >= 0 && ReferenceEquals(_looks[owner].Character.Object, o);
        for (var c = 0; c < t.ChildCount; c++)
        {
            var child = t.GetChild(c).Object;
            if (!child.ActiveInHierarchy)
            {
                continue;
            }
            var childPlace = place;
            if (ownsCrown && c == CrownChild)
            {
                childPlace = place with { Crown = true };
                _looks[owner].CrownShows = true;
                _looks[owner].Crown = Mirror.Local(child.Transform.LocalPosition, child.Transform.LocalRotation, child.Transform.LocalScale) * world;
            }
            Visit(child, world, root: false, childPlace, owner);
        }
    }

    private int AddCharacter(Character c)
    {
        if (CharacterCount == _looks.Length)
        {
            Array.Resize(ref _looks, _looks.Length * 2);
        }
        _looks[CharacterCount] = new CharacterLook { Character = c };
        return CharacterCount++;
    }

    /// <summary>0 while a tile rests, rising to 1 over its shaking time, 1 while it falls.</summary>
    private static float Warning(BrickFall tile) =>
        tile.fallingTime >= 0f ? 0f : Math.Clamp(-tile.fallingTime / MathF.Max(tile.shakeTime, 0.05f), 0f, 1f);
}
