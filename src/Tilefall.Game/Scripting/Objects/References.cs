using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;

namespace Tilefall.Game.Scripting.Objects;

/// <summary>
/// A scene object that several actions share: each reads <see cref="reference"/> at the moment it needs it, so
/// pointing the holder elsewhere moves every action that uses it.
/// </summary>
public class ObjectRef : Component
{
    public SceneObject? reference;
}

/// <summary>A material that several actions share, read whenever one of them needs it.</summary>
public class MatterailRef : Component
{
    public Material? reference;
}

/// <summary>A texture carried in scene data for screens to share; no action reads it.</summary>
public class TextureRef : Component
{
    public Texture? reference;
}

/// <summary>A scene name carried in scene data beside a menu entry; no action reads it.</summary>
public class MenuNode : Component
{
    public string sceneName = "";
}
