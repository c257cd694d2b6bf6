using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Hosting;

namespace Tilefall.Game.Arena;

/// <summary>Marks where a bot may appear; together the markers spawn the match's bots on the first frame.</summary>
public sealed class SpawnPoint : Component, IAuthoringCheck
{
    public void CheckAuthoring(AuthoringReport report) => global.RequireIn(report);

    /// <summary>Spawn markers not yet used in the running world's current arena.</summary>
    public static List<SpawnPoint> SpawnPoints => SpawnPointsIn(GameWorlds.Running);

    /// <summary>Spawn markers not yet used in <paramref name="world"/>'s current arena.</summary>
    public static List<SpawnPoint> SpawnPointsIn(World world) => world.Group<SpawnPoint>();

    /// <summary>Runs once before the marker's first frame: registers the hooks and joins the list.</summary>
    protected override void OnStart()
    {
        var settings = global.In(World)!;
        settings.clears.Register("spawn", ClearSpawnPoints);
        settings.inites.Register("spawn", SpawnBotsHere);
        if (!settings.displaySpawnPoint && Object.Get<Renderer>() is { } renderer)
            renderer.Enabled = false;
        SpawnPointsIn(World).Add(this);
    }

    private void ClearSpawnPoints() => SpawnPointsIn(World).Clear();

    private void SpawnBotsHere() => SpawnBots(World);

    /// <summary>
    /// Copies the bot template at up to spawnNum distinct markers in random order, each within a square of
    /// half-width spawnRange around its marker. A used marker leaves the list.
    /// </summary>
    internal static void SpawnBots(World world)
    {
        var settings = global.In(world)!;
        var points = SpawnPointsIn(world);
        if (!Live.Exists(settings.npc))
        {
            if (points.Count > 0 && settings.spawnNum > 0)
                world.Log.Error("global: spawn markers need the bot template 'npc'; no bot was spawned.");
            return;
        }
        float r = settings.spawnRange;
        // A party's further humans stand where bots would, so the arena holds as many characters as solo.
        int humans = Party.PartyMatch.SeatGuests(world, points, r);
        for (int i = humans; i < settings.spawnNum && points.Count > 0; i++)
        {
            int j = world.Random.Range(0, points.Count);
            var p = points[j];
            points.RemoveAt(j);
            float dx = world.Random.Range(-r, r);
            float dz = world.Random.Range(-r, r);
            world.Copy(settings.npc, p.Transform.Position + new Vector3(dx, 0f, dz), p.Transform.Rotation);
        }
    }
}
