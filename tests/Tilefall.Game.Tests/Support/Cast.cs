using System.Numerics;
using Tilefall.Engine.Bodies;
using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Rendering;
using Tilefall.Game.Characters;

namespace Tilefall.Game.Tests.Support;

/// <summary>Records every message an object receives.</summary>
public sealed class Inbox : Component
{
    public List<string> got = [];

    [SceneCallable]
    public void OnMsg(string message) => got.Add(message);
}

public static class Cast
{
    /// <summary>
    /// A character as scenes build one: a rigid body, the body pivot (first child) holding one container per
    /// skin, a name tag (second child) and the crown (third child), and an inbox for its messages.
    /// </summary>
    /// <remarks>Gravity is off unless asked for, so a character stays where a test puts it.</remarks>
    public static T MakeCharacter<T>(this Stage stage, string name, Vector3 at, float yawDegrees = 0f, int skins = 7, bool gravity = false)
        where T : Character, new()
    {
        var root = stage.Make(name);
        root.Transform.Position = at;
        root.Transform.Rotation = Angles.FromEuler(0f, yawDegrees, 0f);
        var body = root.Add<Body>();
        body.useGravity = gravity;
        body.freezeRotation = true;
        var capsule = root.Add<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1f;
        var pivot = stage.Make("pivot", root);
        stage.Make("tag", root);
        stage.Make("crown", root);
        var character = root.Add<T>();
        string[] names = ["origin", "comcom", "green", "red", "blue", "gold", "pink", "lime", "navy", "teal", "plum", "sand", "rust", "mint"];
        for (int i = 0; i < skins; i++)
        {
            var container = stage.Make("skin " + names[i], pivot);
            var model = stage.Make("model", container).Add<Renderer>();
            character.m_lst_skin.Add(new mSkin { m_tex = Skins.Texture(names[i]), m_go_contain = container, m_render = model });
        }
        root.Add<Inbox>();
        character.showName = name;
        return character;
    }

    public static List<string> Inbox(this Component c) => c.Object.Get<Inbox>()!.got;

    public static Body BodyOf(this Component c) => c.Object.Get<Body>()!;

    public static SceneObject Crown(this Character c) => c.Transform.GetChild(2).Object;

    /// <summary>Puts a character below the floor, still, where its next step ends it.</summary>
    public static void DropBelowTheFloor(this Character c)
    {
        c.Transform.Position = new Vector3(c.Transform.Position.X, -3f, c.Transform.Position.Z);
        c.Object.Get<Body>()!.Velocity = Vector3.Zero;
    }

    /// <summary>Delivers the begin of a touch between two characters to both, as the physics does.</summary>
    public static void Touch(this World world, Character a, Character b, bool bFirst = false)
    {
        var ab = new Contact(b.Object, null, (a.Transform.Position + b.Transform.Position) / 2f, Vector3.Normalize(a.Transform.Position - b.Transform.Position), Vector3.Zero);
        var ba = new Contact(a.Object, null, ab.Point, -ab.Normal, Vector3.Zero);
        if (bFirst)
        {
            world.DeliverContact(b.Object, ba);
            world.DeliverContact(a.Object, ab);
        }
        else
        {
            world.DeliverContact(a.Object, ab);
            world.DeliverContact(b.Object, ba);
        }
    }
}
