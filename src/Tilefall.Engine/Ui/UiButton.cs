using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Scenes;

namespace Tilefall.Engine.Ui;

/// <summary>The argument a button passes with its call.</summary>
public enum ButtonArgument
{
    None,
    String,
    Int,
    Float,
    Bool,
}

/// <summary>
/// A UI button: a press calls <see cref="method"/> by name on <see cref="target"/> (its own object when unset),
/// with the chosen argument. A click (finger down and up inside its rect) presses it; while the world is paused
/// only a button marked <see cref="whilePaused"/> takes clicks (those of a pause menu).
/// </summary>
public sealed class UiButton : Component, IAuthoringCheck
{
    public SceneObject? target;

    public string method = "";

    public ButtonArgument argument = ButtonArgument.None;

    public string stringArgument = "";

    public int intArgument;

    public float floatArgument;

    public bool boolArgument;

    public bool interactable = true;

    /// <summary>Keys and pads may focus it (a click-anywhere-to-close backdrop is not meant to be focused).</summary>
    public bool focusable = true;

    /// <summary>Takes clicks while the world is paused too: the buttons of what holds it (a pause menu's resume).</summary>
    public bool whilePaused;

    /// <summary>Makes the call, if the button is interactable, active and enabled; a call nobody answers is logged as an error.</summary>
    public bool Press()
    {
        if (!interactable || !IsActiveAndEnabled || method.Length == 0)
            return false;
        var to = Live.Exists(target) ? target : Object;
        // A button is wired to its target: the call reaches it even while the target object is inactive (the
        // end panel calls the player, whose object is switched off once the match is over).
        var messages = World.Messages;
        return argument switch
        {
            ButtonArgument.String => messages.Send(to, method, stringArgument, false, true, wired: true),
            ButtonArgument.Int => messages.Send(to, method, intArgument, false, true, wired: true),
            ButtonArgument.Float => messages.Send(to, method, floatArgument, false, true, wired: true),
            ButtonArgument.Bool => messages.Send(to, method, boolArgument, false, true, wired: true),
            _ => messages.Send(to, method, NoArg.Value, false, true, wired: true),
        };
    }

    /// <summary>A press whose call no component of the target answers does nothing but log an error: that is an authoring error.</summary>
    public void CheckAuthoring(AuthoringReport report)
    {
        if (string.IsNullOrEmpty(method))
        {
            report.Error(nameof(method), "the button names no method, so a press does nothing");
            return;
        }
        var to = Live.Exists(target) ? target : Object;
        bool answered = argument switch
        {
            ButtonArgument.String => AuthoringReport.Answers<string>(to, method),
            ButtonArgument.Int => AuthoringReport.Answers<int>(to, method),
            ButtonArgument.Float => AuthoringReport.Answers<float>(to, method),
            ButtonArgument.Bool => AuthoringReport.Answers<bool>(to, method),
            _ => AuthoringReport.Answers<NoArg>(to, method),
        };
        if (!answered)
        {
            string takes = argument == ButtonArgument.None ? "no argument" : $"no argument or a {argument.ToString().ToLowerInvariant()}";
            string? unmarked = argument switch
            {
                ButtonArgument.String => AuthoringReport.Unmarked<string>(to, method),
                ButtonArgument.Int => AuthoringReport.Unmarked<int>(to, method),
                ButtonArgument.Float => AuthoringReport.Unmarked<float>(to, method),
                ButtonArgument.Bool => AuthoringReport.Unmarked<bool>(to, method),
                _ => AuthoringReport.Unmarked<NoArg>(to, method),
            };
            report.Error(nameof(method), unmarked is not null
                ? $"{unmarked}, so a press does nothing"
                : $"no component of '{to.Name}' has a method '{method}' taking {takes}, so a press does nothing");
        }
    }

    protected internal override void OnActivated() => World.Graphics.Ui.Add(this);

    protected internal override void OnDeactivated() => World.Graphics.Ui.Remove(this);
}
