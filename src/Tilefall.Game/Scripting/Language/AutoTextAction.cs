using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Ui;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Language;

/// <summary>
/// Placed on a text element (a 3D label, an overlay text or a UI text): on begin it writes the element's text in
/// the display language, <see cref="englishText"/> when it is English and <see cref="chineseText"/> otherwise.
/// The Chinese text defaults to what the element shows in the scene file and the English one to the name of the
/// object's parent. With <see cref="AutoText"/> (the default) it begins when it starts and on every frame, so the
/// element shows its language from the first frame it is drawn (also one that comes into view during a frame) and a
/// language switch shows on the next frame; without it, only its begin messages rewrite the text.
/// </summary>
public class AutoTextAction : ActionBase, IAuthoringCheck
{
    public string chineseText = "";

    public string englishText = "";

    /// <summary>Write the text again on every frame.</summary>
    public bool AutoText = true;

    private bool reported;

    /// <summary>Runs before any component of the scene starts: fills the texts left empty and, with <see cref="AutoText"/>, begins on every frame's "Update".</summary>
    protected override void OnCreated()
    {
        if (string.IsNullOrEmpty(chineseText))
            chineseText = ElementText(Object) ?? "";
        if (string.IsNullOrEmpty(englishText))
        {
            englishText = Transform.Parent?.Object.Name ?? "";
            if (Transform.Parent is null)
                AuthoringErrors.Once(this, ref reported, nameof(englishText), "is empty and the object has no parent to take the English text from");
        }
        if (AutoText)
        {
            AutoPlay = true;
            BeginAction = ScriptMessages.Update;
        }
    }

    /// <summary>Runs once before the first frame: with <see cref="AutoText"/>, writes the text at once rather than a frame later.</summary>
    protected override void OnStart()
    {
        base.OnStart();
        if (AutoText)
            OnMsg(BeginAction);
    }

    public override void OnMsg(string msg)
    {
        if (canDoAction(msg))
            Write(Object, DisplayLanguage.IsEnglish(World) ? englishText : chineseText);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (string.IsNullOrEmpty(englishText) && Transform.Parent is null)
            report.Error(nameof(englishText), "is empty and the object has no parent to take the English text from");
    }

    /// <summary>The text the element shows now; of several kinds on one object, a UI text's wins over an overlay text's over a 3D label's.</summary>
    private static string? ElementText(SceneObject o)
    {
        string? text = null;
        if (o.Get<TextLabel3D>() is { } label)
            text = label.text;
        if (o.Get<OverlayText>() is { } overlay)
            text = overlay.text;
        if (o.Get<UiText>() is { } ui)
            text = ui.text;
        return text;
    }

    /// <summary>Writes the first element found, a 3D label before an overlay text before a UI text; none: nothing.</summary>
    private static void Write(SceneObject o, string text)
    {
        if (o.Get<TextLabel3D>() is { } label)
            label.text = text;
        else if (o.Get<OverlayText>() is { } overlay)
            overlay.text = text;
        else if (o.Get<UiText>() is { } ui)
            ui.text = text;
    }
}
