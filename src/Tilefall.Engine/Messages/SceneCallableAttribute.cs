namespace Tilefall.Engine.Messages;

/// <summary>
/// Marks a public method that scene data may call by name: a button's <c>method</c>, a scripted action's named
/// call or message, any method a scene file names. A named call reaches only methods so marked, and
/// <c>tilefall check</c> reports a scene that names an unmarked one, so a method scene files rely on says so in
/// its code and cannot be renamed unnoticed (a test keeps the list of marked methods). The mark carries over to
/// overrides. The engine's own callbacks (<c>OnStart</c>, <c>OnFrame</c>, the gestures) are not marked: scene data
/// never reaches them.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class SceneCallableAttribute : Attribute
{
}
