using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Conditions;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Objects;

/// <summary>
/// On begin, switches the global shader keyword <see cref="keyword"/>, which every material's shading may read:
/// by <see cref="type"/>, flips it (<see cref="SetType.SWITCH"/>), follows <see cref="enableCondiction"/>
/// (<see cref="SetType.CONDICTION"/>) or sets it to <see cref="value"/> (<see cref="SetType.VALUE"/>; with swap the
/// next begin sets what it was).
/// </summary>
public class changeShaderKeyWordAction : ActionBase, IAuthoringCheck
{
    public enum SetType
    {
        SWITCH = 0,
        VALUE = 1,
        CONDICTION = 2,
    }

    public SetType type = SetType.SWITCH;

    public string keyword = "";

    /// <summary>Picks the keyword's state with <see cref="SetType.CONDICTION"/>; the guard still decides whether the action begins.</summary>
    public Condiction? enableCondiction;

    public bool value;

    private bool reported;

    public override void OnMsg(string msg)
    {
        if (!canDoAction(msg))
            return;
        var keywords = World.Graphics.Keywords;
        string name = keyword ?? "";
        switch (type)
        {
            case SetType.SWITCH:
                keywords.Set(name, !keywords.IsEnabled(name));
                break;
            case SetType.CONDICTION:
                if (Live.Exists(enableCondiction))
                    keywords.Set(name, enableCondiction.IsTrue());
                else
                    AuthoringErrors.Once(this, ref reported, nameof(enableCondiction), "is not set; the keyword is left as it is");
                break;
            default:
                bool next = value;
                if (swap)
                    value = keywords.IsEnabled(name);
                keywords.Set(name, next);
                break;
        }
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (string.IsNullOrEmpty(keyword))
            report.Error(nameof(keyword), "names no keyword");
        if (type == SetType.CONDICTION && !Live.Exists(enableCondiction))
            report.Error(nameof(enableCondiction), "is not set: with type CONDICTION it decides whether the keyword is on");
    }
}
