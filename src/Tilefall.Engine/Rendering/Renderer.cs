using Tilefall.Engine.Assets;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Rendering;

/// <summary>
/// Draws the object's mesh with a material. <see cref="material"/> is the material in use and may be shared
/// with other renderers; <see cref="OwnMaterial"/> gives this renderer's own instance (a copy of the shared
/// one, made on first use), so writing through it never changes another renderer.
/// </summary>
public sealed class Renderer : Component
{
    public MeshKind mesh = MeshKind.Cube;

    /// <summary>The model drawn when <see cref="mesh"/> is <see cref="MeshKind.Model"/>.</summary>
    public ModelAsset? model;

    /// <summary>The material in use: assigning it here shares the given material.</summary>
    public Material? material;

    /// <summary>The drawing switch: the window draws the renderer while this is on and the component is active and enabled.</summary>
    public bool visible = true;

    /// <summary>
    /// A colour of this renderer alone that its material's colour is mixed toward, by the tint's alpha (0, the
    /// default, leaves the material's colour as it is; 1 replaces it). It leaves the material shared, so
    /// renderers of one material still draw together however their tints differ, and writing it every frame
    /// costs nothing.
    /// </summary>
    public Color tint = Color.Clear;

    /// <summary>Whether a soft round shadow falls straight below this renderer, on what receives shadows there.</summary>
    public bool castShadows;

    /// <summary>
    /// Whether shadows fall here: a shadow lands on the first collider straight below its caster when that
    /// collider's object, or an object under it, draws with a renderer that receives shadows.
    /// </summary>
    public bool receiveShadows;

    // Kept out of the public fields on purpose: a copy of the object starts out sharing and makes its own instance when it writes.
    private Material? own;

    public bool Draws => visible && IsActiveAndEnabled;

    /// <summary>Whether the material in use is this renderer's own instance.</summary>
    public bool HasOwnMaterial => material is not null && ReferenceEquals(material, own);

    /// <summary>This renderer's own material: reading copies the shared one on first use; setting makes the given one its own and puts it in use.</summary>
    public Material OwnMaterial
    {
        get
        {
            if (!HasOwnMaterial)
                material = own = material is null ? new Material("default") : material.Copy(material.Name + " (own)");
            return own!;
        }
        set => material = own = value;
    }
}
