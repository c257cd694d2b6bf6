using System.Globalization;
using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Storage;
using Tilefall.Game.Ads;

namespace Tilefall.Game.Progress;

/// <summary>
/// A small skin carousel for a menu: two operations, meant for buttons, step an index forward and back with
/// wrap-around, announce it to the carousel's own object as a message (the index as text, "0", "1", ...), which
/// scripted components there answer by showing that skin, and store it under "playerSkin". When it starts it
/// asks the ad controller for a banner at the bottom of the screen.
/// </summary>
/// <remarks>
/// The index is stored straight into the key-value store, past the progress store's cached index, and on every
/// frame; the progress store reads the key again only when it is created, and the skin worn in a match is found
/// by its name, so a carousel beside the skin picker changes nothing the picker shows or the player wears.
/// </remarks>
public sealed class changeSkin : Component, IAuthoringCheck
{
    /// <summary>How many skins the carousel steps through; at least 1.</summary>
    public int numSkin = 5;

    /// <summary>The index shown, 0 to <see cref="numSkin"/> − 1.</summary>
    public int current = 0;

    /// <summary>Runs once before the first frame: asks for a banner and shows it.</summary>
    protected override void OnStart()
    {
        var ads = ADSController.In(World);
        ads.RequestBanner();
        ads.ShowBanner();
    }

    /// <summary>Runs every frame: the index shown is the stored one (an unchanged value is not written again).</summary>
    protected override void OnFrame() => Store();

    /// <summary>The next skin: from the last back to the first.</summary>
    [SceneCallable]
    public void left() => Step((current + 1) % Count);

    /// <summary>The previous skin: from the first round to the last.</summary>
    [SceneCallable]
    public void right()
    {
        int previous = current - 1;
        Step(previous < 0 ? previous + Count : previous);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (numSkin < 1)
            report.Error(nameof(numSkin), $"is {numSkin}; a carousel needs at least one skin");
    }

    // A count below 1 is an authoring error (check reports it); the carousel then stays on one skin.
    private int Count => Math.Max(1, numSkin);

    private void Step(int index)
    {
        current = index;
        Object.Send("OnMsg", index.ToString(CultureInfo.InvariantCulture), requireReceiver: true);
        Store();
    }

    private void Store() => World.Store?.SetInt(cGamePlay.PlayerSkinKey, current);
}
