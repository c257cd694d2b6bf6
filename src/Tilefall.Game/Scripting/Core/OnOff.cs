using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Conditions;

namespace Tilefall.Game.Scripting.Core;

/// <summary>On begin, flips a <see cref="BoolVar"/>: by default the one on the own object.</summary>
public class OnOff : ActionBase, IAuthoringCheck
{
    public BoolVar? var;

    private bool reported;

    /// <summary>Runs before any component of the scene starts: an unset switch becomes the own object's.</summary>
    protected override void OnCreated() => var = Switch();

    public override void OnMsg(string msg)
    {
        if (!canDoAction(msg))
            return;
        if (Live.Exists(var))
            var.value = !var.value;
        else
            AuthoringErrors.Once(this, ref reported, nameof(var), "is not set and the object has no BoolVar; nothing is flipped");
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!Live.Exists(Switch()))
            report.Error(nameof(var), "is not set and the object has no BoolVar to flip");
    }

    private BoolVar? Switch() => Live.Exists(var) ? var : Object.Get<BoolVar>();
}
