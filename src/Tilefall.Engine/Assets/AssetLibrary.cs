using Tilefall.Engine.Animation;
using Tilefall.Engine.Audio;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;

namespace Tilefall.Engine.Assets;

/// <summary>
/// Finds assets by name in the content folder, each kind in its own folder and its sub-folders:
/// textures/**/name.png, sounds/**/name.wav, fonts/**/name.ttf|otf, models/**/name.glb|gltf|obj|iqm|m3d,
/// materials/**/name.yaml, animations/**/name.yaml. The same name gives the same instance every time. A
/// missing or ambiguous asset, or a name that is not a plain file name, throws an <see cref="AssetException"/>
/// that names what was looked for; nothing outside the content folder is ever opened.
/// </summary>
public sealed class AssetLibrary : Tilefall.Engine.Scenes.IAssetResolver
{
    private static readonly EnumerationOptions Walk = new()
    {
        RecurseSubdirectories = true,
        IgnoreInaccessible = true,
        // Links could lead out of the content folder: they are not followed.
        AttributesToSkip = FileAttributes.ReparsePoint | FileAttributes.Hidden,
    };

    private readonly Dictionary<Type, Kind> kinds;
    private readonly Dictionary<(Type, string), object> loaded = [];

    // Scenes read on several threads may ask one library at once.
    private readonly Lock gate = new();

    public AssetLibrary(string contentRoot)
    {
        ContentRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        kinds = new Dictionary<Type, Kind>
        {
            [typeof(Texture)] = new("Texture", "textures", [".png"], (name, path) => Rendering.Texture.Load(name, path)),
            [typeof(SoundClip)] = new("Sound", "sounds", [".wav"], SoundClip.Load),
            [typeof(FontAsset)] = new("Font", "fonts", [".ttf", ".otf"], (name, path) => new FontAsset(name, path)),
            [typeof(ModelAsset)] = new("Model", "models", [".glb", ".gltf", ".obj", ".iqm", ".m3d"], (name, path) => new ModelAsset(name, path)),
            [typeof(Material)] = new("Material", "materials", [".yaml"], (name, path) => AssetFiles.LoadMaterial(this, name, path)),
            [typeof(AnimationClip)] = new("Animation clip", "animations", [".yaml"], (name, path) => AssetFiles.LoadClip(this, name, path)),
        };
    }

    /// <summary>The content folder, as a full path.</summary>
    public string ContentRoot { get; }

    public Texture Texture(string name) => Get<Texture>(name);

    public SoundClip Sound(string name) => Get<SoundClip>(name);

    public FontAsset Font(string name) => Get<FontAsset>(name);

    public ModelAsset Model(string name) => Get<ModelAsset>(name);

    public Material Material(string name) => Get<Material>(name);

    public AnimationClip Clip(string name) => Get<AnimationClip>(name);

    public T Get<T>(string name) where T : class, ISharedAsset =>
        (T)(Resolve(typeof(T), name) ?? throw new AssetException($"'{typeof(T).Name}' is not a kind of asset the library loads."));

    /// <summary>Whether <paramref name="type"/> is a kind of asset this library can resolve by name.</summary>
    public bool Serves(Type type) => kinds.ContainsKey(type);

    /// <summary>
    /// The asset of that type and name (scene files name assets this way); null when the type is not a kind of
    /// asset the library serves. Throws <see cref="AssetException"/> for a bad name or a missing or unreadable asset.
    /// </summary>
    public object? Resolve(Type assetType, string name)
    {
        if (!kinds.TryGetValue(assetType, out var kind))
            return null;
        AssetName.Check(kind.Label, name);
        lock (gate)
        {
            if (loaded.TryGetValue((assetType, name), out var found))
                return found;
            var asset = kind.Load(name, Locate(kind, name));
            loaded[(assetType, name)] = asset;
            return asset;
        }
    }

    /// <summary>Makes an asset built in code findable by its name, ahead of any file of that name.</summary>
    public void Add(ISharedAsset asset)
    {
        var type = asset.GetType();
        if (!kinds.TryGetValue(type, out var kind))
            throw new AssetException($"'{type.Name}' is not a kind of asset the library loads.");
        AssetName.Check(kind.Label, asset.Name);
        lock (gate)
            loaded[(type, asset.Name)] = asset;
    }

    private string Locate(Kind kind, string name)
    {
        var paths = kind.Find(ContentRoot, name, rescan: false);
        if (paths.Count == 0)
            paths = kind.Find(ContentRoot, name, rescan: true);
        string pattern = $"{kind.Folder}/**/{name}{string.Join("|", kind.Extensions)}";
        if (paths.Count == 0)
            throw new AssetException($"{kind.Label} '{name}' not found: no file {pattern} in '{ContentRoot}'.");
        if (paths.Count > 1)
            throw new AssetException($"{kind.Label} '{name}' is ambiguous: {string.Join(" and ", paths.Select(p => $"'{Path.GetRelativePath(ContentRoot, p)}'"))}.");
        var full = Path.GetFullPath(paths[0]);
        if (!full.StartsWith(ContentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new AssetException($"{kind.Label} '{name}': '{full}' is outside the content folder.");
        return full;
    }

    private sealed class Kind(string label, string folder, string[] extensions, Func<string, string, object> load)
    {
        private Dictionary<string, List<string>>? index;

        public string Label { get; } = label;

        public string Folder { get; } = folder;

        public string[] Extensions { get; } = extensions;

        public object Load(string name, string path) => load(name, path);

        /// <summary>Files of this kind with that name; the folder is listed once and again only when asked (a name not seen before).</summary>
        public List<string> Find(string root, string name, bool rescan)
        {
            if (index is null || rescan)
                index = Scan(Path.Combine(root, Folder));
            return index.TryGetValue(name, out var paths) ? paths : [];
        }

        private Dictionary<string, List<string>> Scan(string folder)
        {
            var found = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            if (!Directory.Exists(folder))
                return found;
            foreach (var path in Directory.EnumerateFiles(folder, "*", Walk))
            {
                if (!Extensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase))
                    continue;
                var name = Path.GetFileNameWithoutExtension(path);
                if (!found.TryGetValue(name, out var list))
                    found[name] = list = [];
                list.Add(path);
            }
            foreach (var list in found.Values)
                list.Sort(StringComparer.Ordinal);
            return found;
        }
    }
}
