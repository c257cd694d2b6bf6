using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Core;
using Tilefall.Game.Scripting.Values;

namespace Tilefall.Game.Scripting.Objects;

/// <summary>
/// On begin, puts <see cref="materail"/> (by default the one <see cref="materailRef"/> holds) on a renderer:
/// <see cref="r"/>, else the renderer of the object <see cref="g"/> holds, else the own object's. With
/// <see cref="inheritTexture"/> the material first takes the renderer's current main texture; that writes the
/// material itself, so every renderer sharing it shows the texture too. With <see cref="ActionBase.swap"/> the
/// material it replaced is the one the next begin puts back.
/// </summary>
public class SetMaterialAction : ActionBase, IAuthoringCheck
{
    public ObjectRef? g;

    public MatterailRef? materailRef;

    public Material? materail;

    public bool inheritTexture = true;

    /// <summary>Found on the first begin when unset, and kept.</summary>
    public Renderer? r;

    private bool reported;

    public override void OnMsg(string msg)
    {
        if (!canDoAction(msg))
            return;
        materail = Materials.OrHeld(materail, materailRef);
        if (!Live.Exists(r))
            r = Target();
        if (!Live.Exists(r))
        {
            AuthoringErrors.Once(this, ref reported, nameof(r), "is not set and there is no Renderer on the object g holds (or on the own object); nothing is changed");
            return;
        }
        if (!Materials.Usable(this, materail, ref reported))
            return;
        // Assigning shares the material, as a material named in a scene file is shared: whatever later writes to
        // this renderer's material makes its own copy first.
        var current = r.material ?? r.OwnMaterial;
        var next = swap ? current : materail;
        if (inheritTexture)
            materail.MainTexture = current.MainTexture;
        r.material = materail;
        materail = next;
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!Live.Exists(Materials.OrHeld(materail, materailRef)))
            report.Error(nameof(materail), "is not set and materailRef holds no material: there is nothing to put on the renderer");
        if (!Live.Exists(r) && !Live.Exists(Target()))
            report.Error(Live.Exists(g) ? nameof(g) : nameof(r), Live.Exists(g) ? "the object it holds has no Renderer" : "is not set and the object has no Renderer");
    }

    private Renderer? Target() => Materials.RendererOf(Live.Exists(g) ? g.reference : Object);
}

/// <summary>What the two actions on an int parameter used as a flag share: the material, the parameter and the last value.</summary>
public abstract class MaterailBoolActionBase : ActionBase, IAuthoringCheck
{
    public Material? materail;

    public string valueName = "";

    public bool Value;

    private bool reported;

    /// <summary>Whether this message begins the action and the material can take it.</summary>
    protected bool Begins(string msg) => canDoAction(msg) && Materials.Usable(this, materail, ref reported);

    public void CheckAuthoring(AuthoringReport report) => Materials.CheckParameter(report, materail, valueName);
}

/// <summary>On begin, sets the int parameter <see cref="MaterailBoolActionBase.valueName"/> of the material to 1 or 0 by <see cref="MaterailBoolActionBase.Value"/>; with swap, the next begin sets what it was.</summary>
public class setMaterailBoolAction : MaterailBoolActionBase
{
    public override void OnMsg(string msg)
    {
        if (!Begins(msg))
            return;
        int old = materail!.GetInt(valueName);
        materail.SetInt(valueName, Value ? 1 : 0);
        if (swap)
            Value = old == 1;
    }
}

/// <summary>On begin, flips the int parameter <see cref="MaterailBoolActionBase.valueName"/> of the material: 1 becomes 0, anything else 1; <see cref="MaterailBoolActionBase.Value"/> keeps whether it was 1.</summary>
public class switchMaterailBoolAction : MaterailBoolActionBase
{
    public override void OnMsg(string msg)
    {
        if (!Begins(msg))
            return;
        bool was = materail!.GetInt(valueName) == 1;
        Value = was;
        materail.SetInt(valueName, was ? 0 : 1);
    }
}

/// <summary>
/// On begin, sets float parameters of a material: <see cref="valueName"/> to <see cref="value"/> (or
/// <see cref="defaultValue"/> when unset), then each named entry of <see cref="valueNames"/> to the entry of
/// <see cref="values"/> at the same place (names without a value are skipped). The material is
/// <see cref="materail"/>, else the one <see cref="materailRef"/> holds, else the own renderer's own instance
/// (so only that renderer changes). With swap, the values replaced are the ones the next begin sets.
/// </summary>
public class setMaterailFloatAction : ActionBase, IAuthoringCheck
{
    public MatterailRef? materailRef;

    /// <summary>Found on the first begin when unset, and kept.</summary>
    public Material? materail;

    public string valueName = "";

    public Var? value;

    public float defaultValue;

    public List<string> valueNames = [];

    public List<float> values = [];

    private bool reported;

    public override void OnMsg(string msg)
    {
        if (!canDoAction(msg))
            return;
        materail = Materials.OrHeld(materail, materailRef);
        if (!Live.Exists(materail) && Materials.RendererOf(Object) is { } own)
            materail = own.OwnMaterial;
        if (!Materials.Usable(this, materail, ref reported))
            return;
        if (!string.IsNullOrEmpty(valueName))
        {
            float old = materail.GetFloat(valueName);
            materail.SetFloat(valueName, Live.Exists(value) ? value.getVal() : defaultValue);
            if (swap)
                defaultValue = old;
        }
        var names = valueNames ?? [];
        for (int i = 0; i < names.Count; i++)
        {
            var name = names[i];
            if (string.IsNullOrEmpty(name) || values is null || i >= values.Count)
                continue;
            float next = swap ? materail.GetFloat(name) : values[i];
            materail.SetFloat(name, values[i]);
            values[i] = next;
        }
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!Live.Exists(Materials.OrHeld(materail, materailRef)) && Materials.RendererOf(Object) is null)
            report.Error(nameof(materail), "is not set, materailRef holds none and the object has no Renderer: there is no material to change");
    }
}

/// <summary>On begin, gives the material of <see cref="r"/> (by default the own renderer) the main texture <see cref="texture"/>; only that renderer changes.</summary>
public class SetRenderMaterailParameterAction : ActionBase, IAuthoringCheck
{
    /// <summary>Found on the first begin when unset, and kept.</summary>
    public Renderer? r;

    public Texture? texture;

    private bool reported;

    public override void OnMsg(string msg)
    {
        if (!canDoAction(msg))
            return;
        if (!Live.Exists(r))
            r = Materials.RendererOf(Object);
        if (Live.Exists(r))
            r.OwnMaterial.MainTexture = texture;
        else
            AuthoringErrors.Once(this, ref reported, nameof(r), "is not set and the object has no Renderer; no texture is changed");
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!Live.Exists(r) && Materials.RendererOf(Object) is null)
            report.Error(nameof(r), "is not set and the object has no Renderer");
    }
}
