namespace Tilefall.Engine.Core;

public sealed partial class World
{
    private readonly Dictionary<Type, object> resources = [];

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
            resources[typeof(T)] = found;
        }
        return (T)found;
    }

    /// <summary>This world's one <typeparamref name="T"/> if one has been made or set; null otherwise.</summary>
    public T? FindResource<T>()
        where T : class =>
        resources.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>
    /// Makes <paramref name="value"/> this world's one <typeparamref name="T"/> (a component that is the one of its
    /// kind in its world, such as the match settings); null forgets it.
    /// </summary>
    public void SetResource<T>(T? value)
        where T : class
    {
        if (value is null)
            resources.Remove(typeof(T));
        else
            resources[typeof(T)] = value;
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
