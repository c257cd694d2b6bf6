namespace Tilefall.Engine.Core;

public sealed partial class World
{
    private readonly Dictionary<Type, object> resources = [];
    private readonly List<IDisposable> ending = [];

    /// <summary>
    /// This world's one <typeparamref name="T"/>, made on first ask and kept for the world's life (across scene
    /// loads): what a match or a play session holds beyond its objects lives here, so two worlds never share it.
    /// </summary>
    public T Resource<T>()
        where T : class, new()
    {
        if (!resources.TryGetValue(typeof(T), out var found))
        {
            found = new T();
            Keep(typeof(T), found);
        }
        return (T)found;
    }

    /// <summary>This world's one <typeparamref name="T"/> if one has been made or set; null otherwise.</summary>
    public T? FindResource<T>()
        where T : class =>
        resources.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>
    /// Makes <paramref name="value"/> this world's one <typeparamref name="T"/>: a component that is the one of its
    /// kind in its world (the match settings), or a service the host gives the world (the progress store, the ads,
    /// the objects' physics). One that is <see cref="IDisposable"/> ends with the world, after its objects, the last
    /// given first. Null forgets the one held, which then no longer ends with the world.
    /// </summary>
    public void SetResource<T>(T? value)
        where T : class
    {
        if (resources.Remove(typeof(T), out var before) && before is IDisposable disposable)
            ending.Remove(disposable);
        if (value is not null)
            Keep(typeof(T), value);
    }

    private void Keep(Type type, object value)
    {
        resources[type] = value;
        if (value is IDisposable disposable && !ending.Contains(disposable))
            ending.Add(disposable);
    }

    /// <summary>Ends the resources that end with the world, the last given first.</summary>
    private void EndResources()
    {
        for (int i = ending.Count - 1; i >= 0; i--)
            ending[i].Dispose();
        ending.Clear();
    }

    /// <summary>
    /// This world's list of <typeparamref name="T"/> that the class <typeparamref name="TOwner"/> keeps (the
    /// characters of the match, the obstacles' objects), made empty on first ask and kept for the world's life.
    /// </summary>
    public List<T> Group<TOwner, T>() => Resource<GroupOf<TOwner, T>>().Members;

    /// <summary>This world's list of <typeparamref name="T"/> kept by <typeparamref name="T"/> itself (every character that joined).</summary>
    public List<T> Group<T>() => Group<T, T>();

    private sealed class GroupOf<TOwner, T>
    {
        public readonly List<T> Members = [];
    }
}
