using System.Diagnostics.CodeAnalysis;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Objects;

/// <summary>How the material actions find their material and renderer, shared with their authoring checks so both agree.</summary>
internal static class Materials
{
    /// <summary>The material set on the field, else the one the holder holds; null when neither is.</summary>
    public static Material? OrHeld(Material? set, MatterailRef? holder) =>
        Live.Exists(set) ? set : Live.Exists(holder) ? holder.reference : null;

    /// <summary>The renderer of an object; null when the object is unset or has none.</summary>
    public static Renderer? RendererOf(SceneObject? o) => Live.Exists(o) ? o.Get<Renderer>() : null;

    /// <summary>Whether the material is set; logs the authoring error once when it is not.</summary>
    public static bool Usable(Component c, [NotNullWhen(true)] Material? material, ref bool reported)
    {
        if (Live.Exists(material))
            return true;
        AuthoringErrors.Once(c, ref reported, "materail", "is not set; nothing is changed");
        return false;
    }

    /// <summary>The check of an action that writes one named parameter of a material it is given.</summary>
    public static void CheckParameter(AuthoringReport report, Material? material, string? name)
    {
        if (!Live.Exists(material))
            report.Error("materail", "is not set: the material whose parameter the action writes");
        if (string.IsNullOrEmpty(name))
            report.Error("valueName", "names no parameter");
    }
}
