using Tilefall.Engine.Core;
using Tilefall.Engine.Storage;
using Tilefall.Game.Hosting;

namespace Tilefall.Game.Tests.Support;

/// <summary>
/// A world made as the game makes it (the shipped content folder unless given, a real key-value store file in a temp
/// folder), whose lists and singletons of the game are its own. Objects are built under an inactive scene root and go live together when
/// <see cref="Open"/> is called, as a scene load would bring them.
/// </summary>
public sealed class Stage : IDisposable
{
    private readonly TempFolder folder;
    private readonly bool ownsFolder;
    private readonly GameWorld game;

    public Stage(ulong seed = 1, TempFolder? data = null, string? content = null)
    {
        ownsFolder = data is null;
        folder = data ?? new TempFolder();
        var log = new Log { ToConsole = false };
        Lines = log.Capture();
        game = GameWorld.Create(content ?? Shipped.Content, new GameWorldOptions { Seed = seed, DataDirectory = folder.Path, Log = log });
        Scene = World.CreateObject("scene");
        Scene.SetActive(false);
    }

    public World World => game.World;

    public KeyStore Store => World.Store!;

    public List<string> Lines { get; }

    /// <summary>Root of the objects built for the test; inactive until <see cref="Open"/>.</summary>
    public SceneObject Scene { get; }

    public string DataFolder => folder.Path;

    public SceneObject Make(string name, SceneObject? parent = null) =>
        World.CreateObject(name, (parent ?? Scene).Transform);

    public T Make<T>(string name, SceneObject? parent = null) where T : Component, new() => Make(name, parent).Add<T>();

    /// <summary>Brings every object built so far to life together: all are created before anything starts.</summary>
    public void Open() => Scene.SetActive(true);

    public void Frames(int count, float seconds = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
            World.RunFrame(seconds);
    }

    public void Dispose()
    {
        game.Dispose();
        if (ownsFolder)
            folder.Dispose();
    }
}
