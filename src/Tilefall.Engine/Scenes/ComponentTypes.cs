using System.Reflection;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Scenes;

/// <summary>
/// The component classes a scene file may name: concrete components of our own assemblies, nothing else.
/// A name from a file is only ever looked up here, so a file cannot reach any other type.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = [];

    static ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>Our assemblies are the ones named Tilefall.*.</summary>
    public static bool IsOurs(Assembly assembly) => assembly.GetName().Name?.StartsWith("Tilefall.", StringComparison.Ordinal) == true;

    /// <summary>Makes the component classes of one of our assemblies nameable from scene files.</summary>
    public static void Register(Assembly assembly)
    {
        if (!IsOurs(assembly))
            throw new ArgumentException($"'{assembly.GetName().Name}' is not one of the game's assemblies.", nameof(assembly));
        lock (Gate)
        {
            if (!Scanned.Add(assembly))
                return;
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsClass && !type.IsAbstract && typeof(Component).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null)
                {
                    ByName[type.FullName!] = type;
                    // The short name works too unless two classes share it.
                    if (!ByName.TryAdd(type.Name, type) && ByName[type.Name] != type)
                        ByName[type.Name] = typeof(AmbiguousName);
                }
            }
        }
    }

    /// <summary>The component class of this name, or null when the name is not one of ours (or is ambiguous).</summary>
    public static Type? Find(string name)
    {
        lock (Gate)
            return ByName.TryGetValue(name, out var t) && t != typeof(AmbiguousName) ? t : null;
    }

    private sealed class AmbiguousName;
}
