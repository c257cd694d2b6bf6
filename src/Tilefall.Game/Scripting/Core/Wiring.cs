using Tilefall.Engine.Core;

namespace Tilefall.Game.Scripting.Core;

/// <summary>The defaults actions take when they are created, shared with their authoring checks so both agree.</summary>
internal static class Wiring
{
    /// <summary>The object itself when <paramref name="set"/> is unset.</summary>
    public static SceneObject TargetOrSelf(SceneObject? set, SceneObject self) => Live.Exists(set) ? set : self;

    /// <summary>The component's own transform when <paramref name="set"/> is unset.</summary>
    public static Transform TargetOrSelf(Transform? set, Transform self) => Live.Exists(set) ? set : self;

    /// <summary>The object's first child when <paramref name="set"/> is unset; null when it has none.</summary>
    public static SceneObject? OrFirstChild(SceneObject? set, SceneObject self) =>
        Live.Exists(set) ? set : self.Transform.ChildCount > 0 ? self.Transform.GetChild(0).Object : null;

    /// <summary>The object's name when <paramref name="method"/> is empty.</summary>
    public static string MethodOrOwnName(string? method, SceneObject self) => string.IsNullOrEmpty(method) ? self.Name : method;
}
