using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;

namespace Tilefall.Engine.Ui;

/// <summary>
/// Opts a screen, a page or a panel in to moving among its buttons without a pointer (<see cref="UiFocus"/>): while it
/// is active the keys and pads move a focus over the buttons and press them. The scope activated last is on top.
/// A <see cref="modal"/> scope (a panel over the screen: a pause menu, a "bought" card, the end of a match) keeps the
/// focus to the buttons under its own object while it is open and gives it back as it closes; any other scope (a
/// screen or one of its pages) lets the focus go over every button on the screen that no open panel covers, and
/// names what is focused first and what Esc or a pad's East button presses.
/// </summary>
public sealed class UiFocusScope : Component, IAuthoringCheck
{
    /// <summary>The button focused as the scope comes on top (else the first in reading order).</summary>
    public SceneObject? first;

    /// <summary>The button Esc and a pad's East press (the screen's or the panel's way back); none, and they do nothing here.</summary>
    public SceneObject? back;

    /// <summary>
    /// Buttons the left and right arrows (and a pad's left and right) press rather than move the focus: a page that
    /// steps through something, as a carousel does. The focus moves onto the button pressed; up, down and Tab still move it.
    /// </summary>
    public SceneObject? left;

    /// <inheritdoc cref="left"/>
    public SceneObject? right;

    /// <summary>A panel over the screen: only its own buttons take the focus while it is open.</summary>
    public bool modal;

    /// <summary>What this scope had focused when another came over it, given back as it is on top again.</summary>
    internal UiButton? Remembered { get; set; }

    /// <summary>The order the scopes came on in: the one activated last is on top.</summary>
    internal long ActivatedAs { get; private set; }

    internal static UiButton? ButtonOf(SceneObject? o) => Live.Exists(o) ? o.Get<UiButton>() : null;

    protected internal override void OnActivated()
    {
        // A panel opened again starts at its first button; a page keeps where it was.
        if (modal)
            Remembered = null;
        ActivatedAs = World.Focus.Join(this);
    }

    protected internal override void OnDeactivated() => World.Focus.Leave(this);

    public void CheckAuthoring(AuthoringReport report)
    {
        Check(report, nameof(first), first);
        Check(report, nameof(back), back);
        Check(report, nameof(left), left);
        Check(report, nameof(right), right);
    }

    private void Check(AuthoringReport report, string field, SceneObject? button)
    {
        if (button is null)
            return;
        if (button.Get<UiButton>() is null)
            report.Error(field, $"'{button.Name}' has no UiButton, so the focus cannot press it");
        else if (modal && !UiFocus.IsUnder(button.Transform, Transform))
            report.Error(field, $"'{button.Name}' is not under the panel '{Object.Name}', so the focus never reaches it while the panel is open");
    }
}
