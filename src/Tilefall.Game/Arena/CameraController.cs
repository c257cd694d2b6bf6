using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Maths;
using Tilefall.Engine.Rendering;
using Tilefall.Game.Characters;
using Tilefall.Game.Party;

namespace Tilefall.Game.Arena;

/// <summary>
/// Keeps the camera at a fixed offset from the player's character, without smoothing or turning, and puts the
/// player on the level's start marker. After the player dies the camera stays where it was.
/// </summary>
/// <remarks>
/// The camera's <see cref="Camera.minHorizontalFieldOfView"/>, as the scene sets it, keeps the arena's width in view
/// in a narrow (upright) window by widening the vertical view, which made the whole floor small there. So the width
/// kept in view is the standing floor's, from where the camera stands (<see cref="FloorAcross"/>, with
/// <see cref="floorMargin"/> beside it), never more than the scene's: as tiles fall the view closes in on what is
/// left, easing there. In a wide window the vertical field of view shows more than either, and nothing changes.
/// </remarks>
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

    /// <summary>Metres kept in view beside the standing floor's outermost tile centres (half a tile and a little).</summary>
    public float floorMargin = 0.8f;

    /// <summary>How fast the width kept in view eases toward the standing floor's, per second.</summary>
    public float framingRate = 1.5f;

    /// <summary>The narrowest horizontal view the framing goes to, in degrees.</summary>
    public float narrowestAcross = 30f;

    /// <summary>
    /// The least height, in UI pixels (times the UI layer's scale), of a character at the player's depth: the view
    /// never widens so far that the characters shrink below it, though a floor wider than that (the cross's arms)
    /// then reaches past the sides.
    /// </summary>
    public float leastCharacterHeight = 40f;

    /// <summary>A character's height, feet to the top of its capsule, at size 1.</summary>
    public const float CharacterHeight = 1.2f;

    private Player? followed;
    private Camera? view;
    private float authoredAcross;
    private readonly List<BrickFall> tiles = [];
    private bool framed;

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
        view = Object.Get<Camera>();
        authoredAcross = view?.minHorizontalFieldOfView ?? 0f;
        diff = Transform.Position - player.Transform.Position;
        // The offset stays relative to the authored position: on the first frame the camera jumps to marker + offset.
        if (World.Find(StartMarkerName) is { } marker)
        {
            player.Transform.Position = marker.Transform.Position;
            player.Transform.Rotation = marker.Transform.Rotation;
            marker.SetActive(false);
        }
    }

    /// <summary>Runs every frame: follows the living player and frames the standing floor across.</summary>
    protected override void OnFrame()
    {
        // A party's camera frames every living human round their middle; when all are out it stays where it was.
        if (followed is not null && followed.InParty)
        {
            if (PartyFraming.Middle(World) is { } middle)
                Transform.Position = middle + diff;
        }
        else if (followed is not null && Live.Exists(player) && followed.alive)
            Transform.Position = player.Transform.Position + diff;
        Frame();
    }

    private void Frame()
    {
        if (!Live.Exists(view) || authoredAcross <= 0f)
            return;
        // The tiles are all there by the first frame (a generated floor copies its tiles as it starts).
        if (tiles.Count == 0)
            World.FindAll(tiles);
        if (tiles.Count == 0)
            return;
        // A party's characters must read wherever its humans stand, the farthest too.
        float keeping = followed is { InParty: true } && PartyFraming.Middle(World) is not null ? PartyFraming.Readable(this) : WidestKeepingCharacters();
        float wanted = Math.Clamp(MathF.Min(FloorAcross(), keeping), MathF.Min(narrowestAcross, authoredAcross), authoredAcross);
        if (followed is { InParty: true })
            wanted = PartyFraming.Across(this, view, wanted);
        float shown = view.minHorizontalFieldOfView;
        // The first frame shows the floor framed; after that the view eases, so a falling tile does not jolt it.
        float step = framed ? Math.Clamp(framingRate * World.Time.Delta, 0f, 1f) : 1f;
        framed = true;
        view.minHorizontalFieldOfView = shown + (wanted - shown) * step;
    }

    /// <summary>The widest horizontal view, in degrees, at which a character where the player stands is <see cref="leastCharacterHeight"/> tall on the screen.</summary>
    public float WidestKeepingCharacters() => Live.Exists(player) ? WidestKeepingCharacters(player.Transform.Position) : 180f;

    /// <summary>The widest horizontal view, in degrees, at which a character standing at <paramref name="at"/> is <see cref="leastCharacterHeight"/> tall on the screen.</summary>
    public float WidestKeepingCharacters(Vector3 at)
    {
        float pixels = leastCharacterHeight * World.Graphics.Ui.Scale;
        if (!Live.Exists(view) || pixels <= 0f || World.ScreenHeight <= 0)
            return 180f;
        // A point's distance from the screen's middle is its direction's tangent times 1 / tan(v/2): the character's
        // height on the screen now, at the view's vertical angle v, scales by how that tangent would change.
        var half = new Vector3(0f, 0.5f * CharacterHeight, 0f);
        float shown = view.WorldToScreen(at + half).Y - view.WorldToScreen(at - half).Y;
        if (!(shown > 0f))
            return 180f;
        float tanVertical = StableMath.Tan(view.VerticalFieldOfView * 0.5f * Angles.DegToRad) * shown / pixels;
        return 2f * StableMath.Atan2(tanVertical * view.Aspect, 1f) * Angles.RadToDeg;
    }

    /// <summary>
    /// The horizontal field of view, in degrees, that shows the standing floor's width (every tile not yet falling,
    /// with <see cref="floorMargin"/> beside the outermost) at the depth the player stands at; rows nearer the camera
    /// look wider and may reach past the sides, as the floor's near edge does in a wide window. 0 when no tile stands.
    /// </summary>
    public float FloorAcross()
    {
        var inverse = Quaternion.Inverse(Transform.Rotation);
        var at = Transform.Position;
        float depth = Vector3.Transform(-diff, inverse).Z;
        if (depth <= 0.1f)
            return 0f;
        float widest = -1f;
        foreach (var tile in tiles)
        {
            if (!Live.Exists(tile) || tile.fallingTime < -tile.shakeTime)
                continue;
            var local = Vector3.Transform(tile.Transform.Position - at, inverse);
            widest = MathF.Max(widest, MathF.Abs(local.X));
        }
        return widest < 0f ? 0f : 2f * StableMath.Atan2(widest + floorMargin, depth) * Angles.RadToDeg;
    }
}
