using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Ui;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Timed;

/// <summary>
/// On begin, gives the screen image <see cref="obj"/> the picture of <see cref="target"/>, then blends its fill
/// from what it was to the target's fill over <see cref="SetTimerAction.time"/> seconds. The stop message puts
/// the fill back and gives the target the picture it had at begin.
/// </summary>
public class CopyImageAction : SetTimerAction, IAuthoringCheck
{
    public UiImage? obj;

    public UiImage? target;

    /// <summary>Start fill captured at begin.</summary>
    public float fillAmount;

    /// <summary>The target's picture at begin.</summary>
    public Texture? sprite;

    private bool reported;

    protected override void AfterTimer(string msg, bool begins)
    {
        if (!Ready())
            return;
        if (begins)
        {
            sprite = target!.sprite;
            obj!.sprite = sprite;
            fillAmount = obj.fillAmount;
        }
        if (msg == StopAction && Began)
        {
            obj!.fillAmount = fillAmount;
            target!.sprite = sprite;
        }
    }

    public override void DoUpdate()
    {
        if (Ready())
            obj!.fillAmount = Blend(fillAmount, target!.fillAmount);
    }

    private bool Ready()
    {
        if (Live.Exists(obj) && Live.Exists(target))
            return true;
        AuthoringErrors.Once(this, ref reported, Live.Exists(obj) ? nameof(target) : nameof(obj), "is not set; no image changes");
        return false;
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!Live.Exists(obj))
            report.Error(nameof(obj), "is not set: the image to change");
        if (!Live.Exists(target))
            report.Error(nameof(target), "is not set: the image to copy from");
    }
}
