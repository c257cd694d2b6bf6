using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Physics;
using Tilefall.Game.Arena;
using Tilefall.Game.Hosting;

namespace Tilefall.Bench;

/// <summary>
/// The game itself on the first arena: a headless world with the shipped scene, its components, its bots and a
/// key-value store in a temporary folder. One frame is one physics step with every component's callbacks (the
/// drawing passes are left out: they are the window's part of a frame). The player heads for the middle of the floor, as the scripted player of a headless match does. A
/// grown arena gets copies of the scene's own tile and bot templates where the layout puts them.
/// </summary>
internal sealed class GameArena : IDisposable
{
    private readonly GameWorld game;
    private readonly World world;
    private readonly float dt;
    private Player? player;

    public GameArena(string content, ArenaLayout layout, ulong seed, bool multiThread)
    {
        // The game's own world set-up (a temporary data folder, gone again with the world).
        game = GameWorld.Create(content, new GameWorldOptions { Seed = seed, Log = new Log { ToConsole = false } });
        world = game.World;
        world.ObjectPhysics.World.MultiThreaded = multiThread;
        dt = world.Time.FixedStep;
        if (!world.Scenes.LoadNow(1))
            throw new InvalidOperationException("the first arena did not load");
        var tile = world.FindFirst<GenerateGround>()!.col!;
        foreach (var at in layout.ExtraTiles)
            world.Copy(tile, at, Quaternion.Identity);
        foreach (var at in layout.ExtraBots)
            world.Copy(global.In(world)!.npc!, at, Quaternion.Identity);
        // Past the count before the match: a held world steps nothing, so timing it would time nothing.
        var ready = world.FindFirst<GetReady>();
        for (int i = 0; i < 10_000 && ready is not null && (!ready.HasBegun || world.IsPaused); i++)
            world.RunFrame(dt);
    }

    /// <summary>The physics settings the bare side must match: gravity, substeps and the repeatable solve.</summary>
    public (Vector3 Gravity, int Substeps, bool Deterministic) Settings
    {
        get
        {
            var physics = world.ObjectPhysics.World;
            return (physics.Gravity, physics.Substeps, physics.Deterministic);
        }
    }

    public float FixedStep => dt;

    public int Alive => Character.CharactersIn(world).Count(c => c.alive);

    /// <summary>One frame of the game with one physics step.</summary>
    public void Step()
    {
        player ??= world.FindFirst<Player>();
        if (player is { alive: true })
        {
            var p = player.Transform.Position;
            if (new Vector2(p.X, p.Z).Length() > 0.5f)
                player.targetDirection = Vector2.Normalize(new Vector2(-p.X, -p.Z));
        }
        world.RunFrame(dt);
    }

    public void Dispose()
    {
        global.In(world)?.clears.RunAll();
        game.Dispose();
    }
}
