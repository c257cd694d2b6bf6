using Tilefall.Engine.Core;

namespace Tilefall.Engine.Rendering;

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
/// with the chosen argument. A click (finger down and up inside its rect) presses it.
/// </summary>
public sealed class UiButton : Component
{
    public SceneObject? target;

    public string method = "";

    public ButtonArgument argument = ButtonArgument.None;

    public string stringArgument = "";

    public int intArgument;

    public float floatArgument;

    public bool boolArgument;

    public bool interactable = true;

    /// <summary>Makes the call, if the button is interactable, active and enabled; a call nobody answers is logged as an error.</summary>
    public bool Press()
    {
        if (!interactable || !IsActiveAndEnabled || method.Length == 0)
            return false;
        var to = Live.IsSet(target) ? target : Object;
        return argument switch
        {
            ButtonArgument.String => to.Send(method, stringArgument, requireReceiver: true),
            ButtonArgument.Int => to.Send(method, intArgument, requireReceiver: true),
            ButtonArgument.Float => to.Send(method, floatArgument, requireReceiver: true),
            ButtonArgument.Bool => to.Send(method, boolArgument, requireReceiver: true),
            _ => to.Send(method, NoArg.Value, requireReceiver: true),
        };
    }

    protected internal override void OnActivated() => World.Graphics.Ui.Add(this);

    protected internal override void OnDeactivated() => World.Graphics.Ui.Remove(this);
}
