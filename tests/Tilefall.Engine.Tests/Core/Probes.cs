using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;

namespace Tilefall.Engine.Tests.Core;

/// <summary>A component that writes every callback it receives into a shared journal as "name.callback".</summary>
public class Probe : Component
{
    /// <summary>
    /// Static, so probes of different tests share it; nothing here empties it, and a test that
    /// compares the whole list has to start from an empty one.
    /// </summary>
    public static List<string> Journal { get; } = [];

    public string label = "";

    public Action<Probe>? onStart;

    public Action<Probe>? onFrame;

    public Action<Probe>? onCreated;

    public Action<Probe>? onDestroyed;

    /// <summary>
    /// Looked up at each callback, so a label or a new object name shows only in entries written
    /// after it was set.
    /// </summary>
    private string Who => label.Length > 0 ? label : Object.Name;

    protected internal override void OnCreated()
    {
        // Written before the hook runs, so entries that the hook itself causes come after this
        // one.
        Journal.Add($"{Who}.created");
        onCreated?.Invoke(this);
    }

    protected internal override void OnActivated() => Journal.Add($"{Who}.activated");

    protected internal override void OnDeactivated() => Journal.Add($"{Who}.deactivated");

    protected internal override void OnStart()
    {
        Journal.Add($"{Who}.start");
        onStart?.Invoke(this);
    }

    protected internal override void OnFrame()
    {
        Journal.Add($"{Who}.frame{World.Time.Frame}");
        onFrame?.Invoke(this);
    }

    protected internal override void OnPhysicsStep() => Journal.Add($"{Who}.physics{World.Time.Frame}");

    protected internal override void OnDestroyed()
    {
        Journal.Add($"{Who}.destroyed");
        onDestroyed?.Invoke(this);
    }
}

/// <summary>Receives named calls of every argument kind.</summary>
public class Receiver : Component
{
    public List<string> got = [];

    public Action<Receiver>? during;

    [SceneCallable]
    public void OnMsg(string message)
    {
        got.Add("msg:" + message);
        during?.Invoke(this);
    }

    [SceneCallable]
    public void Ping() => got.Add("ping");

    [SceneCallable]
    public void TakeInt(int value) => got.Add("int:" + value);

    [SceneCallable]
    public void TakeFloat(float value) => got.Add("float:" + value);

    [SceneCallable]
    public void TakeBool(bool value) => got.Add("bool:" + value);

    [SceneCallable]
    public void TakeObject(SceneObject value) => got.Add("obj:" + value.Name);

    [SceneCallable]
    public void Count() => counted++;

    [SceneCallable]
    public void Tally(SceneObject value) => counted += value.Layer + 1;

    public int counted;
}

/// <summary>A second receiver class, to check component order across classes.</summary>
public class OtherReceiver : Component
{
    public List<string> got = [];

    [SceneCallable]
    public void OnMsg(string message) => got.Add("other:" + message);
}

/// <summary>Holds references for copy tests.</summary>
public class Holder : Component
{
    public SceneObject? child;
    public Transform? childTransform;
    public Receiver? receiver;
    public SceneObject? outside;
    public List<SceneObject> many = [];
    public Pair? pair;
    public List<Pair> pairs = [];
    public int number;
}

/// <summary>A plain record of our own holding references.</summary>
public class Pair
{
    public SceneObject? target;
    public Receiver? receiver;
    public string note = "";
}

/// <summary>Has public methods by the names of the receiver's, none of them marked: no call by name may reach them.</summary>
public class Unmarked : Component
{
    public List<string> got = [];

    public void OnMsg(string message) => got.Add("msg:" + message);

    public void Ping() => got.Add("ping");

    /// <summary>The one a call with an int would pick; the marked one without an argument must not stand in for it.</summary>
    public void Take(int value) => got.Add("int:" + value);

    [SceneCallable]
    public void Take() => got.Add("take");
}

/// <summary>Marks a virtual method; a class that overrides it answers without marking it again.</summary>
public class MarkedBase : Component
{
    public List<string> got = [];

    [SceneCallable]
    public virtual void Hit(string how) => got.Add("base:" + how);
}

public sealed class OverridesMarked : MarkedBase
{
    public override void Hit(string how) => got.Add("override:" + how);
}
