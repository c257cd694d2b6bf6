using System.Numerics;
using Tilefall.Engine.Bodies;
using Tilefall.Engine.Core;
using Tilefall.Engine.Effects;
using Tilefall.Engine.Maths;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Arena;
using Tilefall.Game.Hosting;

namespace Tilefall.Game.Characters;

/// <summary>
/// What every character of a match shares: wearing a skin, turning toward a wanted heading at a bounded rate,
/// driving forward under a speed limit, pushing and being pushed on contact, the launch from behind, the
/// squash of a contact, growing with each credited kill, dying below the floor and the leader's crown; a death
/// plays the scene's <see cref="MatchSounds"/>. What a character shows and plays when it is bumped, pushes one from
/// behind or is credited with a kill is the scene's answer to those messages.
/// </summary>
/// <remarks>
/// The object needs a rigid body and a collider, a first child (the body pivot, which the squash scales and
/// turns; the skins' containers sit under it) and a third child (the crown).
/// </remarks>
public class Character : Component, IAuthoringCheck
{
    /// <summary>Below this height a character has left the arena and dies.</summary>
    public const float DeathHeight = -1f;

    /// <summary>How far below a character the floor is looked for.</summary>
    public const float FloorRayLength = 10f;

    /// <summary>Seconds after a contact during which the other character is credited with this one's fall.</summary>
    public const float KillCreditWindow = 2f;

    /// <summary>Seconds an attacker can neither attack again nor be launched.</summary>
    public const float AttackCooldown = 0.2f;

    /// <summary>The skins this character can wear, indexed by <see cref="getSkinIndex"/>.</summary>
    [Required]
    public List<mSkin> m_lst_skin = [];

    /// <summary>The character of the last contact; credited with the kill while <see cref="bumperValid"/> is positive.</summary>
    public Character? bumper;

    /// <summary>Current heading (x, z), unit length.</summary>
    public Vector2 direction = new(0f, 1f);

    /// <summary>Wanted heading (x, z); only its angle matters.</summary>
    public Vector2 targetDirection = new(0f, 1f);

    /// <summary>
    /// Every character that has started in the running world's current arena, dead ones included; kept in rank order
    /// by the player (<see cref="CharactersIn"/>; code with a world in hand names it).
    /// </summary>
    public static List<Character> Characters => CharactersIn(GameWorlds.Running);

    /// <summary>Every character that has started in <paramref name="world"/>'s current arena, dead ones included.</summary>
    public static List<Character> CharactersIn(World world) => world.Group<Character>();

    /// <summary>Name on the leaderboard.</summary>
    public string showName = "me";

    /// <summary>Size level: 1 plus the kills credited to this character.</summary>
    public float scale = 1f;

    /// <summary>Local scale of the body pivot when the character started.</summary>
    public Vector3 originScale;

    public bool alive = true;

    /// <summary>
    /// When this character fell, counted among the match's falls: 0 while it lives, 1 for the first to fall, 2 for
    /// the next, and so on. The standings rank a later fall above an earlier one.
    /// </summary>
    public int fellAs;

    /// <summary>True while no floor lies within reach straight below.</summary>
    public bool fall;

    /// <summary>Seconds left of the contact squash.</summary>
    public float animateTime;

    // Kept in scene data for the scene's own use; the match logic does not read them.
    public SceneObject? body;

    public SceneObject? body2;

    public SceneObject? avatar;

    public SceneObject? avatar2;

    /// <summary>The unlocked skins' textures, filled for the player's character.</summary>
    public List<Texture> textures = [];

    /// <summary>Played when this character is hit from behind; optional.</summary>
    public ParticleEffect? ps;

    /// <summary>The worn skin's container: the visible body.</summary>
    public Transform? realBody;

    /// <summary>Length of the squash animation in seconds, in the running world.</summary>
    public static float animateLength
    {
        get => GameWorlds.Running.Resource<SquashTiming>().Length;
        set => GameWorlds.Running.Resource<SquashTiming>().Length = value;
    }

    /// <summary>How a world's characters squash on contact.</summary>
    private sealed class SquashTiming
    {
        public float Length = 0.2f;
    }

    private float AnimateLength => World.Resource<SquashTiming>().Length;

    /// <summary>Counts down every step; set on an attacker that has just hit another from behind.</summary>
    public float bumpingCooldown;

    /// <summary>Counts down every step; the kill-credit window of <see cref="bumper"/>.</summary>
    public float bumperValid;

    private Body? rigid;

    /// <summary>The match's sounds, found when the character starts; null in a scene without them.</summary>
    internal MatchSounds? Sounds { get; private set; }

    // The log line of a push from behind, made once at the start: such pushes come many times a match.
    private string? attackLine;

    /// <summary>The character's rigid body.</summary>
    internal Body Rigid => rigid ??= Object.Get<Body>() ?? throw new InvalidOperationException($"Character '{Object.Name}' needs a rigid body.");

    private Transform Pivot => Transform.GetChild(0);

    /// <summary>Speed up to which this character is still driven.</summary>
    protected virtual float SpeedLimit(global settings) => settings.walkSpeed;

    /// <summary>The index into <see cref="m_lst_skin"/> of the skin to wear: any of the first seven.</summary>
    public virtual int getSkinIndex() => World.Random.Range(0, 7);

    /// <summary>The physics layers of this character's world, by name (the floor its rays look for, its own on and off the floor).</summary>
    public ArenaLayers Layers { get; private set; }

    /// <summary>Runs when the character comes into being: looks up the layers it uses once, not every step.</summary>
    protected override void OnCreated() => Layers = ArenaLayers.Of(World);

    /// <summary>Runs once before the character's first step: joins the match, takes its heading and puts on its skin.</summary>
    protected override void OnStart()
    {
        global.In(World)!.clears.Register("Character", ClearCharacters);
        CharactersIn(World).Add(this);
        Sounds = World.FindFirst<MatchSounds>();
        attackLine = "attack" + Object.Name;
        var facing = Transform.Forward;
        direction = targetDirection = new Vector2(facing.X, facing.Z);
        originScale = Pivot.LocalScale;
        int chosen = getSkinIndex();
        for (int i = 0; i < m_lst_skin.Count; i++)
        {
            if (SkinProblem(m_lst_skin[i]) is { } problem)
            {
                // Switching it off, or wearing it, would take the character itself (or its pivot) along.
                World.Log.Error($"Character '{Object.Name}': m_lst_skin[{i}]: {problem}; the skin is left out.");
                m_lst_skin[i] = new mSkin { m_tex = m_lst_skin[i].m_tex };
            }
        }
        foreach (var skin in m_lst_skin)
        {
            if (Live.Exists(skin.m_go_contain))
                skin.m_go_contain.SetActive(false);
            if (Live.Exists(skin.m_render))
                skin.m_render.Object.SetActive(false);
        }
        if (chosen < 0 || chosen >= m_lst_skin.Count)
        {
            World.Log.Error($"Character '{Object.Name}' has no skin {chosen} among its {m_lst_skin.Count}; it wears none.");
            return;
        }
        var worn = m_lst_skin[chosen];
        if (Live.Exists(worn.m_render))
        {
            // The renderer's own material instance, so characters sharing a material keep their own skins.
            if (worn.m_tex is not null)
                worn.m_render.OwnMaterial.MainTexture = worn.m_tex;
            worn.m_render.Object.SetActive(true);
        }
        if (Live.Exists(worn.m_go_contain))
        {
            worn.m_go_contain.SetActive(true);
            realBody = worn.m_go_contain.Transform;
        }
    }

    private void ClearCharacters() => CharactersIn(World).Clear();

    /// <summary>A skin's container and renderer are switched off and on and moved with the body pivot, so they must sit under it.</summary>
    public void CheckAuthoring(AuthoringReport report)
    {
        global.RequireIn(report);
        for (int i = 0; i < m_lst_skin.Count; i++)
        {
            if (m_lst_skin[i] is { } skin && SkinProblem(skin) is { } problem)
                report.Error(nameof(m_lst_skin), $"m_lst_skin[{i}]: {problem}");
        }
    }

    /// <summary>Why a skin cannot be worn: its container or its renderer's object is not inside the body pivot (the first child).</summary>
    private string? SkinProblem(mSkin skin)
    {
        if (Live.Exists(skin.m_go_contain) && !UnderPivot(skin.m_go_contain.Transform))
            return $"the container '{skin.m_go_contain.Name}' is not inside the character's body pivot (its first child)";
        if (Live.Exists(skin.m_render) && !UnderPivot(skin.m_render.Transform))
            return $"the renderer's object '{skin.m_render.Object.Name}' is not inside the character's body pivot (its first child)";
        return null;
    }

    private bool UnderPivot(Transform t)
    {
        if (Transform.ChildCount == 0)
            return false;
        var pivot = Pivot;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (p == pivot)
                return true;
        }
        return false;
    }

    /// <summary>Runs every physics step: timers, squash, turning, speed cap, drive, death, floor test and crown.</summary>
    protected override void OnPhysicsStep()
    {
        var settings = global.In(World)!;
        float dt = World.Time.FixedStep;
        bumpingCooldown -= dt;
        bumperValid -= dt;
        animateTime -= dt;
        Squash();
        Turn(settings.turnSpeed * dt);
        Drive(settings);
        if (Transform.Position.Y < DeathHeight && alive)
            ondie();
        TestFloor();
        ShowCrown();
    }

    private void Squash()
    {
        if (animateTime <= 0f)
        {
            // At rest the pivot mostly has its scale already; setting it again would mark every transform under it moved.
            var pivot = Pivot;
            if (pivot.LocalScale != originScale)
                pivot.LocalScale = originScale;
            return;
        }
        float a = 0.1f * StableMath.Sin(animateTime * MathF.PI / AnimateLength);
        Pivot.LocalScale = new Vector3(originScale.X * (1f - 2f * a), originScale.Y * (1f + a), originScale.Z * (1f + a));
    }

    /// <summary>Turns the heading toward the wanted one by at most <paramref name="most"/> radians and stands the character upright along it.</summary>
    private void Turn(float most)
    {
        float theta = PositiveAngle(direction);
        float tau = PositiveAngle(targetDirection);
        float d = tau - theta;
        if (d > MathF.PI)
            d -= 2f * MathF.PI;
        if (d < -MathF.PI)
            d += 2f * MathF.PI;
        if (MathF.Abs(d) > most)
            d = MathF.CopySign(most, d);
        float turned = theta + d;
        direction = new Vector2(StableMath.Cos(turned), StableMath.Sin(turned));
        Transform.Rotation = Angles.FromEuler(0f, 90f - turned * Angles.RadToDeg, 0f);
    }

    private static float PositiveAngle(Vector2 heading)
    {
        float angle = StableMath.Atan2(heading.Y, heading.X);
        return angle < 0f ? angle + 2f * MathF.PI : angle;
    }

    private void Drive(global settings)
    {
        var v = Rigid.Velocity;
        float speed = v.Length();
        if (speed > settings.maxSpeed)
            Rigid.Velocity = v * (settings.maxSpeed / speed);
        // The limit is tested against the speed before the cap, so a character pulled back to the cap is not driven.
        if (speed <= SpeedLimit(settings))
            Rigid.AddForce(new Vector3(direction.X, 0f, direction.Y) * settings.force * Rigid.mass);
    }

    private void TestFloor()
    {
        if (World.RayHits(Transform.Position, -Vector3.UnitY, FloorRayLength, Layers.FloorMask))
        {
            Object.Layer = Layers.OnFloor;
            fall = false;
        }
        else
        {
            Object.Layer = Layers.OffFloor;
            fall = true;
        }
    }

    private void ShowCrown()
    {
        if (Transform.ChildCount < 3)
            return;
        bool leads = false;
        var characters = CharactersIn(World);
        if (characters.Count > 1 && characters[0] == this)
        {
            var second = characters[1];
            float s = ((alive ? 1 : 0) - (second.alive ? 1 : 0)) * 100f + (scale - second.scale) * 10f;
            leads = s > 0f;
        }
        // Set once rather than off-then-on, so what sits on the crown is not switched every step.
        Transform.GetChild(2).Object.SetActive(leads);
    }

    /// <summary>Runs when this character's body begins touching another collider: the push, the launch from behind and the squash.</summary>
    protected override void OnContact(in Contact contact)
    {
        var other = contact.Other.Get<Character>();
        // A character copied into the step that made it touch another hears of it before its start: the push would work
        // from a heading, a scale and a line the start has not set, so the contact is let pass.
        if (other is null || attackLine is not { } attack)
            return;
        var settings = global.In(World)!;
        var n = AwayFrom(other, contact);
        animateTime = AnimateLength;
        Pivot.LocalScale = originScale;
        var forward = Transform.Forward;
        FaceSquashToward(n, forward);
        float k = MathF.Sqrt(Rigid.mass * other.Rigid.mass);
        Rigid.AddForce(n * settings.bumperForce * k);
        string message = "bump";
        if (bumpingCooldown <= 0f && other.bumpingCooldown < 0f
            && Vector3.Dot(n, other.Transform.Forward) > 0.3f && Vector3.Dot(n, forward) > 0.5f)
        {
            // The other faces this character and this one faces away from it: hit from behind.
            Rigid.AddForce(new Vector3(forward.X, 0f, forward.Z) * settings.attackForce * k);
            other.bumpingCooldown = AttackCooldown;
            if (Live.Exists(ps))
                ps.Play();
            World.Log.Write(attack);
            message = "attack";
        }
        other.Object.Send("OnMsg", message);
        bumper = other;
        bumperValid = KillCreditWindow;
    }

    /// <summary>The unit vector from the other character toward this one; the contact normal when the two stand on one spot.</summary>
    private Vector3 AwayFrom(Character other, in Contact contact)
    {
        var apart = Transform.Position - other.Transform.Position;
        float length = apart.Length();
        if (length > 0f)
            return apart / length;
        return contact.Normal.LengthSquared() > 0f ? Vector3.Normalize(contact.Normal) : Vector3.Zero;
    }

    /// <summary>Turns the pivot so the squash axis points at the contact, without turning the visible body.</summary>
    private void FaceSquashToward(Vector3 n, Vector3 forward)
    {
        if (!Live.Exists(realBody))
            return;
        // A hit straight from behind gives a dot product a rounding step past 1; asin of that is not a number.
        float dot = Math.Clamp(Vector3.Dot(n, forward), -1f, 1f);
        realBody.SetParent(Transform, keepWorldPose: true);
        Pivot.LocalRotation = Angles.FromEuler(0f, StableMath.Asin(dot) * Angles.RadToDeg, 0f);
        realBody.SetParent(Pivot, keepWorldPose: true);
    }

    /// <summary>The character dies: it leaves play, and the last character to touch it within the window is credited.</summary>
    public virtual void ondie()
    {
        if (alive)
            fellAs = CountFallen() + 1;
        alive = false;
        Object.SetActive(false);
        MatchSounds.Play(Sounds?.fall);
        if (!Live.Exists(bumper) || !bumper.alive || bumperValid <= 0f)
            return;
        bumper.CreditKill();
        bumper.Object.Send("OnMsg", "kill");
        bumper = null;
    }

    private static int CountFallen()
    {
        int fallen = 0;
        foreach (var c in Characters)
        {
            if (!c.alive)
                fallen++;
        }
        return fallen;
    }

    /// <summary>One more kill: the volume grows in proportion to (scale + 1) over scale, the mass with it.</summary>
    private void CreditKill()
    {
        float s = scale;
        Transform.LocalScale *= StableMath.Cbrt(s + 1f) / StableMath.Cbrt(s);
        Rigid.mass *= (s + 1f) / s;
        scale += 1f;
    }
}
