using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Ui;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;

namespace Tilefall.Game.Panels;

/// <summary>
/// The end panel's next button, shown only where next leads somewhere the menu button does not: from an arena
/// whose next is the main menu (<see cref="Player.NextScene"/>) it takes itself away and the menu button,
/// <see cref="centreWhenAlone"/>, moves to the middle of its row, so no button says "next" and goes home.
/// </summary>
public sealed class NextButton : Component
{
    public UiRect? centreWhenAlone;

    protected override void OnStart()
    {
        if (global.In(World) is not { } settings || Player.NextScene(settings.level) != Player.MainMenuIndex)
            return;
        Object.SetActive(false);
        if (Live.Exists(centreWhenAlone))
            centreWhenAlone.position = new Vector2(0f, centreWhenAlone.position.Y);
    }
}
