using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;

namespace Tilefall.Engine.Scenes;

/// <summary>
/// A component that can tell what is wrong with how a scene wired it: a reference its behaviour needs that
/// stays unset once its own defaults apply, a named call nothing answers, a scene name the build list lacks.
/// <c>tilefall check</c> asks every such component of every scene and reports each error at the line of the
/// field it names.
/// </summary>
public interface IAuthoringCheck
{
    /// <summary>
    /// Runs on the scene as a load builds it, before anything of it is created or started: the component's
    /// defaults taken when created have not been applied, so a check works out what they would give.
    /// </summary>
    void CheckAuthoring(AuthoringReport report);
}

/// <summary>What an <see cref="IAuthoringCheck"/> reports to, and what it may ask about the scene and its build list.</summary>
public sealed class AuthoringReport
{
    private readonly ErrorList errors;
    private readonly IReadOnlyList<string> buildList;
    private readonly IReadOnlyList<int> arenas;
    private ComponentPlan? plan;
    private Component? current;
    private BuiltScene? built;

    internal AuthoringReport(ErrorList errors, IReadOnlyList<string> buildList, IReadOnlyList<int> arenas)
    {
        this.errors = errors;
        this.buildList = buildList;
        this.arenas = arenas;
    }

    /// <summary>Build indices of the build list's arenas, arena 1 first.</summary>
    public IReadOnlyList<int> Arenas => arenas;

    /// <summary>Whether the build list has a scene of this name (compared exactly).</summary>
    public bool HasScene(string? name)
    {
        for (int i = 0; i < buildList.Count; i++)
        {
            if (buildList[i] == name)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a call by name with an argument of kind <typeparamref name="TArg"/> (<see cref="NoArg"/> for
    /// none) would reach a component of <paramref name="target"/>, or of it and its descendants when broadcast.
    /// Components of inactive descendants count: they answer once they are shown.
    /// </summary>
    public static bool Answers<TArg>(SceneObject target, string method, bool broadcast = false)
    {
        foreach (var c in target.Components)
        {
            if (Messenger.Answers<TArg>(c.GetType(), method))
                return true;
        }
        if (broadcast)
        {
            foreach (var child in target.Transform.Children)
            {
                if (Answers<TArg>(child.Object, method, true))
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// What a check says of a named call <see cref="Answers{TArg}"/> refuses: that the method it would reach (the first
    /// one found, as <c>Class.Name</c>) is not marked <see cref="SceneCallableAttribute"/>, so scene data may not
    /// call it; null when no component has such a method at all.
    /// </summary>
    public static string? Unmarked<TArg>(SceneObject target, string method, bool broadcast = false)
    {
        foreach (var c in target.Components)
        {
            if (Messenger.Unmarked<TArg>(c.GetType(), method) is { } found)
                return $"'{found}' is not marked [SceneCallable] (scene data calls only marked methods)";
        }
        if (broadcast)
        {
            foreach (var child in target.Transform.Children)
            {
                if (Unmarked<TArg>(child.Object, method, true) is { } found)
                    return found;
            }
        }
        return null;
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on an object of the scene that is active from the start
    /// (its own flag and every ancestor's, and not a template), so one that is created as the scene loads; null when
    /// there is none.
    /// </summary>
    public T? FindActiveFromStart<T>() where T : Component
    {
        foreach (var components in built!.Components)
        {
            foreach (var c in components)
            {
                if (c is T found && ActiveFromStart(c.Object))
                    return found;
            }
        }
        return null;
    }

    private static bool ActiveFromStart(SceneObject o)
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            if (!t.Object.ActiveSelf || t.Object.IsTemplate)
                return false;
        }
        return true;
    }

    /// <summary>An authoring error about the component being checked as a whole, at its line.</summary>
    public void Error(string message) => errors.Add(plan!.Line, current!.GetType().Name, message);

    /// <summary>An authoring error about <paramref name="field"/> of the component being checked, at the line that sets the field (the component's line when the file leaves it out), in the file the component is written in.</summary>
    public void Error(string field, string message)
    {
        int line = plan!.Line;
        foreach (var value in plan.Fields)
        {
            if (value.Field.Name == field)
                line = value.Line;
        }
        errors.Add(line, $"{current!.GetType().Name}.{field}", message);
    }

    /// <summary>Asks every component of a built scene that checks itself.</summary>
    internal void Run(ScenePlan scene, BuiltScene built)
    {
        this.built = built;
        foreach (var o in scene.Objects)
        {
            errors.Current = o.File;
            for (int i = 0; i < o.Components.Count; i++)
            {
                if (built.Components[o.Index][i] is not IAuthoringCheck check)
                    continue;
                plan = o.Components[i];
                current = built.Components[o.Index][i];
                try
                {
                    check.CheckAuthoring(this);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A check that fails is a fault of the check, but the file still gets its report.
                    errors.Add(plan.Line, current.GetType().Name, $"the authoring check failed: {e.Message}");
                }
            }
        }
        errors.Current = errors.File;
        errors.SortByLine();
    }
}
