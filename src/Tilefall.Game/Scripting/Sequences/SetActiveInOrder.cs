using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Sequences;

/// <summary>Placed below a sequence: shows its objects one at a time, each step hiding the current one and showing the next.</summary>
public class SetActiveInOrder : Component, IAuthoringCheck
{
    /// <summary>The objects to show in turn; the own object's children are appended when it is created.</summary>
    public List<SceneObject> sceneObjects = [];

    private bool reported;

    /// <summary>Runs before any component of the scene starts: appends the children, in order.</summary>
    protected override void OnCreated()
    {
        sceneObjects ??= [];
        foreach (var child in Transform.Children)
            sceneObjects.Add(child.Object);
    }

    /// <summary>A step of the sequence above: hides entry order mod count, then shows the one after it.</summary>
    [SceneCallable]
    public void OnTimeSequnece(int order)
    {
        int c = sceneObjects.Count;
        if (c == 0)
        {
            AuthoringErrors.Once(this, ref reported, nameof(sceneObjects), "is empty and the object has no child; nothing is shown");
            return;
        }
        int current = ((order % c) + c) % c;
        Switch(sceneObjects[current], false);
        Switch(sceneObjects[(current + 1) % c], true);
    }

    private static void Switch(SceneObject? o, bool active)
    {
        if (Live.Exists(o))
            o.SetActive(active);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if ((sceneObjects is null || sceneObjects.Count == 0) && Transform.ChildCount == 0)
            report.Error(nameof(sceneObjects), "is empty and the object has no child: there is nothing to show");
    }
}
