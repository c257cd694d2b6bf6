using Tilefall.Engine.Content;

namespace Tilefall.Engine.Core;

public sealed partial class World
{
    private readonly Dictionary<Type, object> settings = [];

    /// <summary>
    /// The content folder this world reads its settings files from, as a full path; null for a world built in code,
    /// whose settings all keep their defaults.
    /// </summary>
    public string? ContentDirectory { get; }

    /// <summary>
    /// This world's settings of kind <typeparamref name="T"/>, read from its content folder the first time they are
    /// asked for and kept for the world's life: another world, with another folder, reads its own.
    /// </summary>
    public T Settings<T>()
        where T : class, ISettingsFile<T>
    {
        if (!settings.TryGetValue(typeof(T), out var read))
        {
            read = T.Read(SettingsFile.Read(ContentDirectory, T.FileName));
            settings[typeof(T)] = read;
        }
        return (T)read;
    }
}
