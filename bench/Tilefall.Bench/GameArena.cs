using System.Numerics;
using Tilefall.Engine.Bodies;
using Tilefall.Engine.Core;
using Tilefall.Engine.Physics;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Hosting;
using Tilefall.Game.Panels;

namespace Tilefall.Bench;

/// <summary>
/// The game itself on the first arena: a headless world with the shipped scene, its components, its bots and a
/// key-value store in a temporary folder. One frame is one physics step with every component's callbacks (the
/// drawing passes are left out: they are the window's part of a frame). The player heads for the middle of the floor,
/// as the scripted player of a headless match does. For more characters the floor grows by copies of the scene's own
/// tile at the same spacing (the arena's characters per tile), and copies of its bot template stand on a grid over it.
/// </summary>
internal sealed class GameArena : IDisposable
{
    private readonly GameWorld game;
    private readonly World world;
    private readonly float dt;
    private Player? player;

    public GameArena(string content, int characters, ulong seed, bool multiThread)
    {
        // The game's own world set-up (a temporary data folder, gone again with the world).
        game = GameWorld.Create(content, new GameWorldOptions { Seed = seed, Log = new Log { ToConsole = false } });
        world = game.World;
        world.ObjectPhysics.World.MultiThreaded = multiThread;
        dt = world.Time.FixedStep;
        if (!world.Scenes.LoadNow(1))
            throw new InvalidOperationException("the first arena did not load");
        Grow(characters);
        // Past the count before the match: a held world steps nothing, so timing it would time nothing.
        var ready = world.FindFirst<GetReady>();
        for (int i = 0; i < 10_000 && ready is not null && (!ready.HasBegun || world.IsPaused); i++)
            world.RunFrame(dt);
    }

    public World World => world;

    public float FixedStep => dt;

    public PhysicsWorld Physics => world.ObjectPhysics.World;

    public int Alive => Character.CharactersIn(world).Count(c => c.alive);

    /// <summary>The characters of this world that still play, in the game's rank order.</summary>
    public IEnumerable<Character> Characters => Character.CharactersIn(world).Where(c => c.alive);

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

    // A grown arena: the same tiles at the same spacing on an odd square side, so the original floor stays centred,
    // and the extra bots on a grid over the whole floor, one tile in from its rim. The tiles are where the ground's
    // slots put them in the loaded world.
    private void Grow(int characters)
    {
        var settings = global.In(world) ?? throw new InvalidOperationException("the first arena has no global settings");
        var ground = world.FindFirst<GenerateGround>() ?? throw new InvalidOperationException("the first arena has no ground");
        var tile = ground.col ?? throw new InvalidOperationException("the ground has no tile template");
        var slots = ground.Transform;
        int present = 1 + (int)settings.spawnNum;
        if (characters <= present)
            return;
        if (slots.ChildCount < 2)
            throw new InvalidOperationException("the ground has fewer than two slots");
        float tileY = tile.Transform.Position.Y;
        float spacing = Vector3.Distance(slots.GetChild(0).Position with { Y = 0f }, slots.GetChild(1).Position with { Y = 0f });
        int side = (int)MathF.Sqrt(slots.ChildCount);
        int grown = (int)MathF.Ceiling(MathF.Sqrt((float)slots.ChildCount * characters / present));
        grown += grown % 2 == side % 2 ? 0 : 1;
        float half = (grown - 1) * 0.5f;
        float inner = (side - 1) * 0.5f * spacing + 0.01f;
        for (int i = 0; i < grown; i++)
        {
            for (int j = 0; j < grown; j++)
            {
                var at = new Vector3((i - half) * spacing, tileY, (j - half) * spacing);
                if (MathF.Abs(at.X) > inner || MathF.Abs(at.Z) > inner)
                    world.Copy(tile, at, Quaternion.Identity);
            }
        }
        var bot = settings.npc ?? throw new InvalidOperationException("the first arena has no bot template");
        float y = world.FindFirst<Player>()?.Transform.Position.Y ?? throw new InvalidOperationException("the first arena has no player");
        int extra = characters - present;
        int across = (int)MathF.Ceiling(MathF.Sqrt(extra));
        float width = (grown - 2) * spacing;
        for (int k = 0; k < extra; k++)
        {
            var at = new Vector3((k % across + 0.5f) / across - 0.5f, 0f, (k / across + 0.5f) / across - 0.5f) * width;
            world.Copy(bot, at with { Y = y }, Quaternion.Identity);
        }
    }
}
