using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Ui;
using Tilefall.Game.Hosting;

namespace Tilefall.Game.Progress;

/// <summary>Writes the game's version ("v0.1.0") into the UI text of its object, so a player can say which build they have.</summary>
public sealed class VersionLabel : Component, IAuthoringCheck
{
    /// <summary>Runs before any component of the scene starts, so the first frame already shows it.</summary>
    protected override void OnCreated()
    {
        if (Object.Get<UiText>() is { } text)
            text.text = Text;
    }

    /// <summary>What the label shows.</summary>
    public static string Text => "v" + GameVersion.Number;

    public void CheckAuthoring(AuthoringReport report)
    {
        if (Object.Get<UiText>() is null)
            report.Error("has no UiText on its object to write the version into");
    }
}
