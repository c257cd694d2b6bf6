using Tilefall.Engine.Scenes;

namespace Tilefall.Engine.Tests.Scenes;

/// <summary>A content folder on disk for one test: a build list and scene files, removed afterwards.</summary>
public sealed class SceneFixture : IDisposable
{
    static SceneFixture() => ComponentTypes.Register(typeof(SceneFixture).Assembly);

    public SceneFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "tilefall-scenes-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Path.Combine(Content, "scenes"));
    }

    /// <summary>The folder holding content/, for things that sit beside it.</summary>
    public string Root { get; }

    public string Content { get; }

    /// <summary>Writes a build list naming the scenes in order.</summary>
    public SceneFixture BuildList(params string[] names)
    {
        File.WriteAllText(Path.Combine(Content, "build.yaml"), "scenes:\n" + string.Concat(names.Select(n => $"  - {n}\n")));
        return this;
    }

    public SceneFixture Scene(string name, string yaml)
    {
        File.WriteAllText(Path.Combine(Content, "scenes", name + ".yaml"), yaml);
        return this;
    }

    /// <summary>Writes a part file, content/parts/&lt;name&gt;.yaml, that scenes include by name.</summary>
    public SceneFixture Part(string name, string yaml)
    {
        Directory.CreateDirectory(Path.Combine(Content, "parts"));
        File.WriteAllText(Path.Combine(Content, "parts", name + ".yaml"), yaml);
        return this;
    }

    /// <summary>A build list of one scene with this text.</summary>
    public static SceneFixture With(string yaml) => new SceneFixture().BuildList("main").Scene("main", yaml);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
