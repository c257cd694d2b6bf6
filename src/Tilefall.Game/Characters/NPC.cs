using System.Numerics;
using Tilefall.Engine.Bodies;
using Tilefall.Engine.Core;
using Tilefall.Engine.Maths;
using Tilefall.Game.Arena;

namespace Tilefall.Game.Characters;

/// <summary>
/// A bot: a character whose wanted heading comes from a small decision procedure run every physics step.
/// It chases the nearest visible smaller character (or, now and then, any visible one), otherwise walks to a
/// navigation marker that still has floor under it, and forgets its goals on a timer, when it is pushed and
/// on every contact with a character or an obstacle. It only ever writes <see cref="Character.targetDirection"/>;
/// the shared character step does the moving.
/// </summary>
/// <remarks>The template needs a rigid body, this component and at least 13 skins. A bot answers no messages.</remarks>
public sealed partial class NPC : Character
{
    /// <summary>Seconds between two re-plans once the first one has happened.</summary>
    public const float ReplanSeconds = 2f;

    /// <summary>A bot moving at least this many times its walking speed counts as pushed.</summary>
    public const float PushedFactor = 1.3f;

    // Chance in a step that a chasing bot re-aims at its enemy (the draw must exceed this).
    private const float ReaimThreshold = 0.9f;

    // The draw that must be exceeded to take the nearest smaller character as prey.
    private const float PreyThreshold = 0.3f;

    // The random pick among every visible character also allows "nobody", one slot in six.
    private const float PickSpread = 1.2f;

    private const float NoDistance = 1_000_000f;

    /// <summary>Seconds left until the bot forgets its goals.</summary>
    public float coolDown;

    /// <summary>The navigation marker the bot walks to.</summary>
    public SceneObject? navigatePoint;

    /// <summary>The character the bot chases (the object carrying it).</summary>
    public SceneObject? enemy;

    /// <summary>Candidates of the current search; reused by every search, never replaced.</summary>
    public List<SceneObject> pointsTochoose = [];

    /// <summary>Skins 8 to 12 come up 10 times in 110, one of 0 to 7 otherwise.</summary>
    public override int getSkinIndex()
    {
        int k = World.Random.Range(-10, 100);
        return k < 0 ? World.Random.Range(8, 13) : World.Random.Range(0, 8);
    }

    /// <summary>Runs once before the bot's first step: joins the match, draws its first re-plan time and takes a nickname.</summary>
    protected override void OnStart()
    {
        base.OnStart();
        // Drawn per bot, so the bots do not all re-plan in the same step.
        coolDown = World.Random.Range(1f, 3f);
        TakeNickname();
    }

    /// <summary>Runs every physics step while the bot lives: moves as every character does, then chooses the next heading.</summary>
    protected override void OnPhysicsStep()
    {
        if (!alive)
            return;
        // Moves along the heading chosen in the previous step; the one chosen below counts from the next.
        base.OnPhysicsStep();
        var settings = global.In(World)!;
        CountDownToReplan();
        DropLostEnemy();
        if (Pushed(settings))
            return;
        if (!Live.Exists(enemy) && !Live.Exists(navigatePoint))
            SearchEnemy(settings);
        if (Live.Exists(enemy))
        {
            Chase(enemy);
            return;
        }
        Navigate(settings);
    }

    private void CountDownToReplan()
    {
        // The test reads the value of the previous step: the re-plan comes one step after the timer ran out.
        if (coolDown > 0f)
        {
            coolDown -= World.Time.FixedStep;
            return;
        }
        enemy = null;
        navigatePoint = null;
        coolDown = ReplanSeconds;
    }

    private void DropLostEnemy()
    {
        if (enemy is null)
            return;
        var prey = Live.Exists(enemy) ? enemy.Get<Character>() : null;
        if (prey is null || !prey.alive || prey.fall)
        {
            enemy = null;
            return;
        }
        // The path is checked along the bot's own facing, not along the line to the enemy.
        float distance = Vector3.Distance(Transform.Position, enemy.Transform.Position);
        if (Blocked(Transform.Position, Transform.Forward, distance))
            enemy = null;
    }

    /// <summary>A bot thrown faster than it can walk forgets its goals and steers against its own motion.</summary>
    private bool Pushed(global settings)
    {
        var v = Rigid.Velocity;
        if (v.Length() < PushedFactor * settings.walkSpeed)
            return false;
        navigatePoint = null;
        enemy = null;
        Steer(new Vector2(-v.X, -v.Z));
        return true;
    }

    private void SearchEnemy(global settings)
    {
        pointsTochoose.Clear();
        var position = Transform.Position;
        Character? prey = null;
        float best = NoDistance;
        var characters = CharactersIn(World);
        for (int i = 0; i < characters.Count; i++)
        {
            var c = characters[i];
            if (c == this || !Live.Exists(c) || !c.alive || c.fall)
                continue;
            var at = c.Transform.Position;
            float distance = Vector3.Distance(position, at);
            if (!(distance < settings.roi) || SideRaysBlocked(at))
                continue;
            pointsTochoose.Add(c.Object);
            // On equal distances the earlier character in rank order stays the prey.
            if (c.scale < scale && distance < best)
            {
                prey = c;
                best = distance;
            }
        }
        if (prey is not null && World.Random.Range(0f, 1f) > PreyThreshold)
        {
            enemy = prey.Object;
            return;
        }
        int n = pointsTochoose.Count;
        if (n == 0)
            return;
        // One slot in a handful past the end means "nobody this step"; any size of character may come up.
        int slots = (int)(n * PickSpread) + 1;
        int k = World.Random.Range(0, slots);
        if (k < n)
            enemy = pointsTochoose[k];
    }

    private void Chase(SceneObject target)
    {
        // About one step in ten the bot re-aims, with some noise, so chases wobble.
        if (World.Random.Range(0f, 1f) <= ReaimThreshold)
            return;
        var u = UnitOrZero(target.Transform.Position - Transform.Position);
        var noise = new Vector3(World.Random.Range(-1f, 1f), World.Random.Range(-1f, 1f), World.Random.Range(-1f, 1f));
        var w = UnitOrZero(u + noise * 0.5f);
        Steer(new Vector2(w.X, w.Z));
    }

    private void Navigate(global settings)
    {
        if (!Live.Exists(navigatePoint))
        {
            navigatePoint = null;
            SearchNavigatePoint(settings);
        }
        if (navigatePoint is null)
            return;
        var d = navigatePoint.Transform.Position - Transform.Position;
        if (d.Length() <= settings.reachDistance)
        {
            navigatePoint = null;
            return;
        }
        Steer(new Vector2(d.X, d.Z));
    }

    private void SearchNavigatePoint(global settings)
    {
        pointsTochoose.Clear();
        var position = Transform.Position;
        var points = NavigatePoint.NavigatePointsIn(World);
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!Live.Exists(p))
                continue;
            var at = p.Transform.Position;
            if (!(Vector3.Distance(position, at) < settings.navigateDistance) || SideRaysBlocked(at))
                continue;
            // A marker whose floor has dropped away is no place to go.
            if (!World.RayHits(at, -Vector3.UnitY, FloorRayLength, Layers.FloorMask))
                continue;
            pointsTochoose.Add(p.Object);
        }
        if (pointsTochoose.Count > 0)
            navigatePoint = pointsTochoose[World.Random.Range(0, pointsTochoose.Count)];
    }

    /// <summary>
    /// Whether the corridor toward <paramref name="target"/> is blocked: two rays on the sight layer, one on each
    /// side of the straight line, a quarter of the body's linear size apart from it.
    /// </summary>
    internal bool SideRaysBlocked(Vector3 target)
    {
        var origin = Transform.Position;
        var toward = target - origin;
        float length = toward.Length();
        var d = UnitOrZero(toward);
        // Nothing can stand between two points this close, and a ray needs a direction.
        if (d == Vector3.Zero)
            return false;
        var side = SideOffset(d, 4f);
        return Blocked(origin + side, d, length) || Blocked(origin - side, d, length);
    }

    /// <summary>The horizontal perpendicular of a level direction, grown with the body's linear size (the cube root of its size level).</summary>
    private Vector3 SideOffset(Vector3 d, float divisor) =>
        new Vector3(-d.Z, d.Y, d.X) * StableMath.Cbrt(scale) / divisor;

    private bool Blocked(Vector3 origin, Vector3 direction, float length) =>
        World.CastRay(origin, direction, length, Layers.SightMask, out _);

    /// <summary>Sets the wanted heading, unless the direction has no horizontal part and so no angle.</summary>
    private void Steer(Vector2 heading)
    {
        if (heading != Vector2.Zero)
            targetDirection = heading;
    }

    private static Vector3 UnitOrZero(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-6f ? v / length : Vector3.Zero;
    }

    /// <summary>Runs when the bot's body begins touching another collider: pushes as every character does, and any character or obstacle makes it re-plan.</summary>
    protected override void OnContact(in Contact contact)
    {
        base.OnContact(contact);
        var other = contact.Other;
        if (other.Get<Character>() is not null || other.Get<obstacle>() is not null)
        {
            enemy = null;
            navigatePoint = null;
        }
    }
}
