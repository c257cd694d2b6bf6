namespace Tilefall.Engine.Core;

/// <summary>Something the engine can destroy: a destroyed one must read as unset, exactly like an empty reference.</summary>
public interface ILiving
{
    bool IsDestroyed { get; }
}

/// <summary>
/// The one place that decides whether a reference is set: it is when it points at something live, that is, not
/// null and not destroyed. Every check for "unset" goes through here.
/// </summary>
public static class Live
{
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] object? reference) =>
        reference is not null && (reference is not ILiving living || !living.IsDestroyed);

    // The same test for the engine's own kinds, without the interface look-up: bots ask it of every character
    // every step.
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Component? reference) =>
        reference is not null && !reference.IsDestroyed;

    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] SceneObject? reference) =>
        reference is not null && !reference.IsDestroyed;
}
