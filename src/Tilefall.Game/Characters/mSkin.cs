using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;

namespace Tilefall.Game.Characters;

/// <summary>
/// One skin a character can wear; it is named by its texture's name. The progress store's catalogue needs only
/// the texture; a character's skins also name the model's container and renderer.
/// </summary>
public sealed class mSkin
{
    /// <summary>The skin's texture; its name is the skin's name everywhere progress is kept.</summary>
    [Required]
    public Texture? m_tex;

    /// <summary>Holds the skin's model; it becomes the character's visible body.</summary>
    public SceneObject? m_go_contain;

    /// <summary>The renderer whose material receives <see cref="m_tex"/>.</summary>
    public Renderer? m_render;
}
