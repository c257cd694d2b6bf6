using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Hosting;

namespace Tilefall.Game.Arena;

/// <summary>
/// The match's settings: movement, pushing, bot perception and spawning tuning, marker display switches,
/// the bot template and the arena's level. Owns the level hooks: <see cref="clears"/> empty the shared lists
/// before the arena is left, <see cref="inites"/> set the match up on the first frame.
/// </summary>
public sealed class global : Component
{
    /// <summary>Speed up to which a bot is still propelled; bots also compare their speed with 1.3 times this.</summary>
    [Range(0, 1000)]
    public float walkSpeed = 1.5f;

    /// <summary>Speed up to which the player's character is still propelled.</summary>
    [Range(0, 1000)]
    public float playerSpeed = 1.6f;

    /// <summary>Cap on the length of any character's velocity, all three axes.</summary>
    [Range(0, 1000)]
    public float maxSpeed = 6f;

    /// <summary>Factor of the push that separates two characters on contact.</summary>
    [Range(0, 100000)]
    public float bumperForce = 1f;

    /// <summary>Factor of the forward launch of a character hit from behind.</summary>
    [Range(0, 100000)]
    public float attackForce = 1f;

    /// <summary>Greatest turn rate of a heading, radians per second.</summary>
    [Range(0, 1000)]
    public float turnSpeed = 1f;

    /// <summary>Drive acceleration: the drive force is this times the body's mass.</summary>
    [Range(0, 100000)]
    public float force = 1f;

    /// <summary>Radius within which a bot looks for other characters.</summary>
    [Range(0, 10000)]
    public float roi = 10f;

    /// <summary>Radius within which a bot looks for navigation points.</summary>
    [Range(0, 10000)]
    public float navigateDistance = 10f;

    /// <summary>Distance at which a bot counts its navigation point as reached.</summary>
    [Range(0, 10000)]
    public float reachDistance = 1f;

    public bool displayNavigatePoint = true;

    public bool displaySpawnPoint = true;

    /// <summary>Upper bound of the bots spawned, compared with a whole counter: 10.5 allows 11.</summary>
    [Range(0, 1000)]
    public float spawnNum = 10f;

    /// <summary>Half-width of a spawned bot's random offset around its marker, on each horizontal axis.</summary>
    [Range(0, 10000)]
    public float spawnRange = 1f;

    /// <summary>This arena's level; "next" loads arena (level + 1) mod 2 of the build list's arenas, 0 being the main menu.</summary>
    public int level;

    public bool displayobstacle = true;

    public readonly LevelHooks clears = new();

    public readonly LevelHooks inites = new();

    /// <summary>Template every spawned bot is copied from; needed wherever there are spawn markers.</summary>
    public SceneObject? npc;

    /// <summary>The running world's current arena's settings; a later arena's replaces it.</summary>
    public static global? instance
    {
        get => World.Running?.FindResource<global>();
        internal set => GameWorlds.Running.SetResource(value);
    }

    /// <summary>The current arena's settings in <paramref name="world"/>; null when none has been created.</summary>
    public static global? In(World world) => world.FindResource<global>();

    /// <summary>True once the init hooks have run in this scene.</summary>
    public bool inited;

    /// <summary>
    /// For the components that reach the settings from their start on (characters, markers, obstacles): an authoring
    /// error when the scene creates no settings object as it loads, which would leave <see cref="instance"/> unset.
    /// </summary>
    internal static void RequireIn(AuthoringReport report)
    {
        if (report.FindActiveFromStart<global>() is null)
            report.Error("needs the match settings: the scene has no 'global' on an object active from the start");
    }

    /// <summary>Runs before any component of the scene starts, so every start can reach the settings.</summary>
    protected override void OnCreated() => World.SetResource(this);

    /// <summary>Runs every frame: the first one, when every marker has registered, sets the match up.</summary>
    protected override void OnFrame()
    {
        if (inited)
            return;
        // Set first: a hook that fails ends the run, and it is not tried again in this scene.
        inited = true;
        try
        {
            inites.RunAll();
        }
        catch (Exception failure)
        {
            World.Log.Error($"global: setting the match up failed: {failure}");
        }
    }

    /// <summary>Runs when the scene ends: a settings object that is gone must not stay reachable.</summary>
    protected override void OnDestroyed()
    {
        if (In(World) == this)
            World.SetResource<global>(null);
    }
}
