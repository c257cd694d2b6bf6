using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Messages;

/// <summary>The argument of a named call that carries none.</summary>
public readonly struct NoArg
{
    public static readonly NoArg Value;
}

/// <summary>
/// Calls by name: to every component of an object (or of it and its active descendants) that has a public
/// method of that name taking the argument's kind, or no argument, marked <see cref="SceneCallableAttribute"/>.
/// A method that would answer but is not marked is refused (logged once per class and name in a world); only the
/// engine's own callbacks by name (the gestures) reach unmarked methods. Methods are looked up once per
/// (class, name, argument kind) and called through compiled delegates, so a delivery allocates nothing.
/// </summary>
internal sealed class Messenger(World world)
{
    private readonly Stack<List<Component>> buffers = new();

    // The unmarked methods a call was refused at, each logged once.
    private readonly HashSet<(Type, string)> refusalsLogged = [];

    /// <param name="wired">A call wired in scene data to one object (a button's): it reaches the object even while
    /// the object is inactive, as a direct call would; messages and broadcasts never do.</param>
    /// <param name="engineCallback">A callback the engine makes by a name fixed in its code (a gesture's): it reaches
    /// methods that are not marked, which no scene data can.</param>
    public bool Send<TArg>(SceneObject target, string method, TArg argument, bool broadcast, bool requireReceiver, bool wired = false, bool engineCallback = false)
    {
        int delivered = 0;
        if (Live.Exists(target) && (wired || target.ActiveInHierarchy))
        {
            using var entered = world.Enter();
            var receivers = buffers.Count > 0 ? buffers.Pop() : new List<Component>(8);
            try
            {
                Collect(target, broadcast, receivers);
                for (int i = 0; i < receivers.Count; i++)
                {
                    var c = receivers[i];
                    // A receiver earlier in the list may have destroyed or deactivated this one.
                    if (c.IsDestroyed || c.Faulted || (!wired && !c.Object.ActiveInHierarchy))
                        continue;
                    var call = Calls<TArg>.Find(c.GetType(), method);
                    if (call is null)
                        continue;
                    if (!call.Marked && !engineCallback)
                    {
                        Refused(c.GetType(), method);
                        continue;
                    }
                    delivered++;
                    try
                    {
                        call.Invoke(c, argument);
                    }
                    catch (Exception e) when (Lifecycle.Containable(e))
                    {
                        // The receiver's fault, not the sender's: the sender and the other receivers go on.
                        world.Lifecycle.Fault(c, method, e);
                    }
                }
            }
            finally
            {
                receivers.Clear();
                buffers.Push(receivers);
            }
        }
        if (delivered == 0 && requireReceiver)
            world.Log.Error($"'{method}' has no receiver on '{target?.Name}'.");
        return delivered > 0;
    }

    private void Refused(Type type, string method)
    {
        if (refusalsLogged.Add((type, method)))
            world.Log.Error($"'{type.Name}.{method}' is not marked [SceneCallable], so a call by name does not reach it.");
    }

    private static void Collect(SceneObject o, bool broadcast, List<Component> into)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
            into.Add(list[i]);
        if (!broadcast)
            return;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (child.ActiveInHierarchy)
                Collect(child, true, into);
        }
    }

    /// <summary>Whether a class answers a named call with this argument kind (used by authoring checks).</summary>
    public static bool Answers<TArg>(Type type, string method) => Calls<TArg>.Find(type, method) is { Marked: true };

    /// <summary>
    /// The method (as <c>Class.Name</c>) a named call with this argument kind would reach on a class but for its
    /// missing <see cref="SceneCallableAttribute"/>; null when the class answers it or has no such method.
    /// </summary>
    public static string? Unmarked<TArg>(Type type, string method) =>
        Calls<TArg>.Find(type, method) is { Marked: false } ? $"{type.Name}.{method}" : null;

    /// <summary>Whether a method carries the mark, on itself or on a method it overrides.</summary>
    public static bool IsMarked(MethodInfo method) => Attribute.IsDefined(method, typeof(SceneCallableAttribute), inherit: true);

    /// <summary>A method found by name, and whether scene data may call it.</summary>
    private sealed class Call<TArg>(Action<Component, TArg> invoke, bool marked)
    {
        public readonly Action<Component, TArg> Invoke = invoke;
        public readonly bool Marked = marked;
    }

    private static class Calls<TArg>
    {
        private static readonly ConcurrentDictionary<(Type, string), Call<TArg>?> Cache = new();

        // The method is picked as it always was (the argument's kind first, then none) and only then asked for
        // its mark, so marking a method never changes which one a call reaches.
        public static Call<TArg>? Find(Type type, string method) =>
            Cache.TryGetValue((type, method), out var call) ? call : Cache.GetOrAdd((type, method), static key => Build(key.Item1, key.Item2));

        private static Call<TArg>? Build(Type type, string name)
        {
            const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance;
            MethodInfo? m = null;
            if (typeof(TArg) != typeof(NoArg))
                m = type.GetMethod(name, Flags, [typeof(TArg)]);
            m ??= type.GetMethod(name, Flags, Type.EmptyTypes);
            if (m is null || m.IsGenericMethodDefinition)
                return null;
            var component = Expression.Parameter(typeof(Component), "c");
            var argument = Expression.Parameter(typeof(TArg), "a");
            var self = Expression.Convert(component, type);
            Expression body = m.GetParameters().Length == 0 ? Expression.Call(self, m) : Expression.Call(self, m, argument);
            return new Call<TArg>(Expression.Lambda<Action<Component, TArg>>(body, component, argument).Compile(), IsMarked(m));
        }
    }
}
