namespace Tilefall.Engine.Input;

/// <summary>Mouse buttons. The primary button also acts as a finger for gestures.</summary>
public enum PointerButton
{
    Primary,
    Secondary,
    Middle,
}
