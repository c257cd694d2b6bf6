using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Objects;

/// <summary>
/// On begin, gives the material of <see cref="r"/> (by default the nearest renderer on the own object or above it)
/// the colour <see cref="c"/>; only that renderer changes. With swap, the colour it replaced is the next one.
/// Without a renderer it does nothing.
/// </summary>
public class setColorAction : ActionBase
{
    public Renderer? r;

    public Color c;

    /// <summary>Runs before any component of the scene starts: an unset renderer becomes the nearest one.</summary>
    protected override void OnCreated()
    {
        if (!Live.Exists(r))
            r = Object.GetInParents<Renderer>();
    }

    public override void OnMsg(string msg)
    {
        if (!canDoAction(msg) || !Live.Exists(r))
            return;
        var material = r.OwnMaterial;
        var next = swap ? material.Color : c;
        material.Color = c;
        c = next;
    }
}

/// <summary>On begin, colours the text <see cref="target"/> (3D or on the UI layer) <see cref="color"/>; with swap, the colour it replaced is the next one.</summary>
public class SetTextColorAction : ActionBase, IAuthoringCheck
{
    public Color color = Color.Black;

    public TextLabel? target;

    private bool reported;

    public override void OnMsg(string msg)
    {
        if (!canDoAction(msg))
            return;
        if (!Live.Exists(target))
        {
            AuthoringErrors.Once(this, ref reported, nameof(target), "is not set; no text is coloured");
            return;
        }
        var old = color;
        if (swap)
            color = target.color;
        target.color = old;
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!Live.Exists(target))
            report.Error(nameof(target), "is not set: the text to colour");
    }
}
