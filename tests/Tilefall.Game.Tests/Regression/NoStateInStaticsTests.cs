using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tilefall.Engine.Core;
using Tilefall.Game.Characters;

namespace Tilefall.Game.Tests.Regression;

/// <summary>
/// The game's state belongs to its world: a static field that can be set, or a static list or table that can grow,
/// in Engine or Game would be shared by every world of the process (the lists of characters and markers once were).
/// </summary>
public sealed class NoStateInStaticsTests
{
    // What a process may rightly share: which world runs on a thread, the registry of component classes (filled under
    // a lock as assemblies are registered) and caches of what reflection says about a class, which are the same for
    // every world.
    private static readonly HashSet<string> Allowed =
    [
        "Tilefall.Engine.Core.World.running",
        "Tilefall.Engine.Scenes.ComponentTypes.ByName",
        "Tilefall.Engine.Scenes.ComponentTypes.Scanned",
    ];

    [Fact]
    public void No_static_field_of_the_engine_or_the_game_holds_state_that_can_change()
    {
        var found = new List<string>();
        foreach (var assembly in new[] { typeof(World).Assembly, typeof(Character).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.DeclaringType?.IsDefined(typeof(CompilerGeneratedAttribute)) == true)
                    continue;
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    string name = $"{type.FullName}.{field.Name}";
                    if (field.IsLiteral || Allowed.Contains(name))
                        continue;
                    if (!field.IsInitOnly)
                        found.Add(name + " can be set");
                    else if (Grows(field.FieldType))
                        found.Add(name + " can grow");
                }
            }
        }
        Assert.Empty(found);
    }

    // Collections that take members (a fixed array of constant words does not); the concurrent tables are the caches.
    private static bool Grows(Type type) =>
        !type.IsArray && typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string)
        && !(type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ConcurrentDictionary<,>))
        && type.GetMethod("Add") is not null;
}
