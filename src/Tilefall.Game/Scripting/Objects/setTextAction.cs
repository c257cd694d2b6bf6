using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Objects;

/// <summary>On begin, writes <see cref="value"/> into the text <see cref="textMesh"/> (by default the nearest text on the own object or above it, 3D or on the UI layer); without one it does nothing.</summary>
public class setTextAction : ActionBase
{
    public TextLabel? textMesh;

    public string value = "";

    /// <summary>Runs before any component of the scene starts: an unset text becomes the nearest one.</summary>
    protected override void OnCreated()
    {
        if (!Live.Exists(textMesh))
            textMesh = Object.GetInParents<TextLabel>();
    }

    public override void OnMsg(string msg)
    {
        if (canDoAction(msg) && Live.Exists(textMesh))
            textMesh.text = value ?? "";
    }
}
