using System.Reflection;
using Tilefall.Engine.Core;
using Tilefall.Engine.Input;
using Tilefall.Engine.Messages;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>
/// The methods scene data may call by name are the ones marked <see cref="SceneCallableAttribute"/>; their list is
/// kept in <c>scene-callable.txt</c> beside this file, so renaming one, dropping its mark or marking another shows
/// in the change as a line of that list (scene files name these methods letter for letter).
/// </summary>
public sealed class SceneCallableListTests
{
    private const string ListFile = "tests/Tilefall.Game.Tests/Behaviour/scene-callable.txt";

    // What a scene can pass with a call: a button's argument kinds, a calling action's object or text, a sequence's step.
    private static readonly Type[] Passable = [typeof(string), typeof(int), typeof(float), typeof(bool), typeof(SceneObject)];

    private static IEnumerable<MethodInfo> Marked() =>
        from assembly in new[] { typeof(World).Assembly, typeof(Character).Assembly }
        from type in assembly.GetTypes()
        from method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
        where method.IsDefined(typeof(SceneCallableAttribute), inherit: false)
        select method;

    private static string Line(MethodInfo m) =>
        $"{m.DeclaringType!.FullName}.{m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))})";

    [Fact]
    public void The_marked_methods_are_the_stored_list()
    {
        string path = Path.Combine(Path.GetDirectoryName(Shipped.Content)!, ListFile);
        var stored = File.ReadAllLines(path).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        var marked = Marked().Select(Line).Order(StringComparer.Ordinal).ToList();

        var gone = stored.Except(marked).ToList();
        var added = marked.Except(stored).ToList();
        Assert.True(
            gone.Count == 0 && added.Count == 0 && stored.SequenceEqual(marked),
            $"{ListFile} differs from the marked methods (scene files that call a method no longer listed break).\n"
            + $"no longer marked: {string.Join("; ", gone)}\nnewly marked: {string.Join("; ", added)}\n"
            + $"the list as it now is, in order:\n{string.Join('\n', marked)}");
    }

    [Fact]
    public void Every_mark_is_on_a_method_a_call_by_name_can_reach_and_none_on_an_engine_callback()
    {
        Assert.Superset(new HashSet<string> { "OnStart", "OnFrame", "OnContact", "OnFingerDown" }, EngineCallbacks);
        var wrong = new List<string>();
        foreach (var m in Marked())
        {
            var parameters = m.GetParameters();
            if (!m.IsPublic || m.IsStatic || m.IsGenericMethodDefinition)
                wrong.Add(Line(m) + " is not a public instance method");
            else if (!typeof(Component).IsAssignableFrom(m.DeclaringType))
                wrong.Add(Line(m) + " is not on a component");
            else if (parameters.Length > 1 || (parameters.Length == 1 && !Passable.Contains(parameters[0].ParameterType)))
                wrong.Add(Line(m) + " takes what no scene can pass");
            else if (EngineCallbacks.Contains(m.Name))
                wrong.Add(Line(m) + " shares its name with a callback of the engine's");
        }
        Assert.Empty(wrong);
    }

    // The engine's own callbacks are called by the engine alone: the lifecycle's (a component's virtual methods) and
    // the gestures, which are called by name but with a gesture no scene can pass. None may be marked, nor a public
    // method by one of their names, which a scene could then call in the engine's place.
    private static readonly HashSet<string> EngineCallbacks =
    [
        .. typeof(Component).GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(m => m.IsVirtual).Select(m => m.Name),
        GestureRouter.FingerDownMethod, GestureRouter.DragMethod, GestureRouter.FingerUpMethod,
    ];

}
