using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;

namespace Tilefall.Game.Scripting.Core;

/// <summary>
/// Shows one of two objects by its guard: on its <see cref="ActionBase.BeginAction"/> (only that one), shows
/// <see cref="a"/> and hides <see cref="b"/> while the guard holds, and the other way round when it does not.
/// </summary>
public class ActiveOptionAction : ActionBase, IAuthoringCheck
{
    public SceneObject? a;
    public SceneObject? b;

    private bool reported;

    public override void OnMsg(string msg)
    {
        if (msg != BeginAction)
            return;
        if (!Live.Exists(a) || !Live.Exists(b))
            AuthoringErrors.Once(this, ref reported, Live.Exists(a) ? nameof(b) : nameof(a), "is not set; only the other object is switched");
        bool first = canDoAction();
        var show = first ? a : b;
        var hide = first ? b : a;
        if (Live.Exists(show))
            show.SetActive(true);
        if (Live.Exists(hide))
            hide.SetActive(false);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!Live.Exists(a))
            report.Error(nameof(a), "is not set: the object to show while the guard holds");
        if (!Live.Exists(b))
            report.Error(nameof(b), "is not set: the object to show while the guard does not hold");
    }
}
