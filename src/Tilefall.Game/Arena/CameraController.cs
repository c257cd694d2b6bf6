using System.Numerics;
using Tilefall.Engine.Core;

namespace Tilefall.Game.Arena;

/// <summary>
/// Keeps the camera at a fixed offset from the player's character, without smoothing or turning, and puts the
/// player on the level's start marker. After the player dies the camera stays where it was.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>The player's object is found under this name.</summary>
    public const string PlayerName = "player";

    /// <summary>The level's start marker, consumed when the camera starts.</summary>
    public const string StartMarkerName = "playerPosition";

    /// <summary>Camera position minus player position, taken once where scene data placed both.</summary>
    public Vector3 diff;

    /// <summary>The player's object; looked up by name when the camera starts, whatever scene data gave.</summary>
    public SceneObject? player;

    private Player? followed;

    /// <summary>Runs once before the camera's first frame: takes the offset, then moves the player to the start marker.</summary>
    protected override void OnStart()
    {
        player = World.Find(PlayerName);
        followed = player?.Get<Player>();
        if (player is null || followed is null)
        {
            World.Log.Error($"CameraController on '{Object.Name}': the scene needs an active object '{PlayerName}' with a Player; the camera stays put.");
            return;
        }
        diff = Transform.Position - player.Transform.Position;
        // The offset stays relative to the authored position: on the first frame the camera jumps to marker + offset.
        if (World.Find(StartMarkerName) is { } marker)
        {
            player.Transform.Position = marker.Transform.Position;
            player.Transform.Rotation = marker.Transform.Rotation;
            marker.SetActive(false);
        }
    }

    /// <summary>Runs every frame: follows the living player.</summary>
    protected override void OnFrame()
    {
        if (followed is not null && Live.IsSet(player) && followed.alive)
            Transform.Position = player.Transform.Position + diff;
    }
}
