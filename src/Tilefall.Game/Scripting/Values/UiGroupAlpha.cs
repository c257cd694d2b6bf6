using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Ui;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Values;

/// <summary>
/// The alpha of a UI group as a variable: what a timed action drives (<c>changValue</c>) to fade a panel, its texts
/// and buttons in or out together. Without a group of its own it uses the <see cref="UiGroup"/> on its object.
/// </summary>
public class UiGroupAlpha : Var, IAuthoringCheck
{
    public UiGroup? group;

    private bool reported;

    /// <summary>Runs before any component of the scene starts: an unset group becomes the one on the own object.</summary>
    protected override void OnCreated() => group = Group();

    public override float getVal() => Usable() ? group!.alpha : 0f;

    public override void setVal(float f)
    {
        if (Usable())
            group!.alpha = f;
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!Live.Exists(Group()))
            report.Error(nameof(group), "is not set and the object has no UiGroup to fade");
    }

    private UiGroup? Group() => Live.Exists(group) ? group : Object.Get<UiGroup>();

    private bool Usable()
    {
        // A group whose object was off when this was created is found once it is there.
        group = Group();
        if (Live.Exists(group))
            return true;
        AuthoringErrors.Once(this, ref reported, nameof(group), "is not set and the object has no UiGroup; nothing fades");
        return false;
    }
}
