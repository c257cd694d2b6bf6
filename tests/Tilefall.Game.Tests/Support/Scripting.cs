using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;
using Tilefall.Game.Scripting.Conditions;
using Tilefall.Game.Scripting.Core;
using Tilefall.Game.Scripting.Values;

namespace Tilefall.Game.Tests.Support;

/// <summary>An action that records every message it gets and each one that began it.</summary>
public sealed class RecordingAction : ActionBase
{
    public List<string> got = [];
    public List<string> began = [];

    public override void OnMsg(string msg)
    {
        got.Add(msg);
        if (canDoAction(msg))
            began.Add(msg);
    }
}

/// <summary>A condition with a fixed answer that counts how often it is asked.</summary>
public sealed class CountingCondition : Condiction
{
    public bool answer;
    public int asked;

    public override bool IsTrue()
    {
        asked++;
        return answer;
    }
}

/// <summary>A number that writes its tag into a shared log each time it is read.</summary>
public sealed class LoggedVal : Val
{
    public float value;
    public string tag = "";
    public List<string>? log;

    public override float getVal()
    {
        log?.Add(tag);
        return value;
    }
}

/// <summary>Answers named calls of every argument kind the scripting sends, writing down what came.</summary>
public sealed class CallRecorder : Component
{
    public List<string> calls = [];

    [SceneCallable]
    public void Light(bool on) => calls.Add(on ? "Light(true)" : "Light(false)");

    [SceneCallable]
    public void Ping() => calls.Add("Ping()");

    [SceneCallable]
    public void Take(string text) => calls.Add($"Take(\"{text}\")");

    [SceneCallable]
    public void Take(SceneObject o) => calls.Add($"Take({o.Name})");
}

public static class Scripted
{
    /// <summary>A new component of type T on an object of its own under the stage's scene.</summary>
    public static T Add<T>(this Stage stage, string name = "", SceneObject? parent = null) where T : Component, new() =>
        stage.Make<T>(name.Length > 0 ? name : typeof(T).Name, parent);

    public static BoolVar Bool(this Stage stage, bool value)
    {
        var b = stage.Add<BoolVar>();
        b.value = value;
        return b;
    }

    public static FloatVar Number(this Stage stage, float value)
    {
        var v = stage.Add<FloatVar>();
        v.val = value;
        return v;
    }

    public static T Two<T>(this Stage stage, Val? v1, Val? v2, float defaultV = 0f) where T : twoArg, new()
    {
        var t = stage.Add<T>();
        (t.v1, t.v2, t.defaultV) = (v1, v2, defaultV);
        return t;
    }

    public static T Compare<T>(this Stage stage, Val? v1, Val? v2, float defaultV = 0f) where T : twoArgCondiction, new()
    {
        var t = stage.Add<T>();
        (t.v1, t.v2, t.defaultV) = (v1, v2, defaultV);
        return t;
    }

    public static T Logic<T>(this Stage stage, Condiction? c1, Condiction? c2) where T : Condiction, new()
    {
        var t = stage.Add<T>();
        switch (t)
        {
            case And and:
                (and.condiction1, and.condiction2) = (c1, c2);
                break;
            case Or or:
                (or.condiction1, or.condiction2) = (c1, c2);
                break;
            case Xor xor:
                (xor.condiction1, xor.condiction2) = (c1, c2);
                break;
            case Not not:
                not.condiction = c1;
                break;
        }
        return t;
    }

    /// <summary>Error lines logged so far.</summary>
    public static List<string> Errors(this Stage stage) => [.. stage.Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal))];
}

/// <summary>Writes every message its object gets into a log shared with other taps, as "tag:message".</summary>
public sealed class Tap : Component
{
    public List<string> log = [];
    public string tag = "";

    [SceneCallable]
    public void OnMsg(string message) => log.Add(tag + ":" + message);
}
