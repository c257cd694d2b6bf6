using System.Globalization;
using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Ui;
using Tilefall.Game.Characters;

namespace Tilefall.Game.Progress;

/// <summary>
/// The start screen's skin picker: shows the player's points, puts the chosen skin on the preview character and
/// pages through the unlocked skins, wrapping at both ends; the container of a skin shown in place of another is
/// told <see cref="SkinChanged"/>, to react as the scene has it (the menu's preview hops). Every step is stored at once through the progress
/// store, so the skin on screen is the one worn in the next match. The position is the store's
/// <see cref="cGamePlay.SkinIndex"/>, an index into its unlocked list; the skins shown are the store's records,
/// which must name this screen's objects (the screen's scene carries its own store, which replaces an older one).
/// </summary>
public sealed class cGameStart : Component, IAuthoringCheck
{
    public void CheckAuthoring(AuthoringReport report) => cGamePlay.RequireIn(report);

    /// <summary>Shows the player's points in the display language, "Score: 250pt" or "积分：250".</summary>
    [Required]
    public UiText? m_lb_score;

    private mSkin? shownBefore;

    /// <summary>What the container of a skin shown in place of another is told.</summary>
    public const string SkinChanged = "skin";

    // What the score label shows, so it is written again only when the points or the language change.
    private int shownPoints = int.MinValue;
    private bool shownEnglish;

    private cGamePlay Store => cGamePlay.In(World) ?? throw new InvalidOperationException("The skin picker needs a progress store (cGamePlay) in its scene.");

    /// <summary>Runs once before the first frame: shows the points, repairs a chosen skin that is not unlocked and shows it.</summary>
    protected override void OnStart()
    {
        // The menu plays solo: a party is made afresh in the lobby.
        Party.PartyLineup.Clear(World);
        var store = Store;
        ShowScore();
        store.SkinIndex = store.m_lst_skin_unlock.IndexOf(store.SkinName);
        World.Log.Write("<color=red>cGameStart.Start, skinIndex = " + store.SkinIndex.ToString(CultureInfo.InvariantCulture)
            + ", skin name = " + store.SkinName + "</color>");
        if (store.SkinIndex < 0 && store.m_lst_skin_unlock.Count > 0)
        {
            store.SkinIndex = 0;
            store.SkinName = store.m_lst_skin_unlock[0];
        }
        selectSkin();
    }

    /// <summary>Runs every frame: the language button may have switched the language, a purchase spent points.</summary>
    protected override void OnFrame() => ShowScore();

    private void ShowScore()
    {
        if (!Live.Exists(m_lb_score) || cGamePlay.Instance is not { } store)
            return;
        int points = store.Point;
        bool english = PointsText.English(World);
        if (points == shownPoints && english == shownEnglish)
            return;
        shownPoints = points;
        shownEnglish = english;
        m_lb_score.text = PointsText.Score(points, english);
    }

    /// <summary>Makes the unlocked skin at the store's index the chosen one and shows it; a name with no skin record falls back to the first.</summary>
    public void selectSkin()
    {
        var store = Store;
        var unlocked = store.m_lst_skin_unlock;
        var skins = store.m_lst_skin;
        if (skins.Count == 0)
            return;
        mSkin shown;
        if (store.SkinIndex < 0 || store.SkinIndex >= unlocked.Count)
        {
            // Nothing unlocked to choose from (the store never leaves it so): wear the first skin, store nothing.
            shown = skins[0];
        }
        else
        {
            store.SkinName = unlocked[store.SkinIndex];
            shown = Find(skins, store.SkinName) ?? Fallback(store);
        }
        foreach (var skin in skins)
            Show(skin, false);
        if (Live.Exists(shown.m_render) && shown.m_tex is { } texture)
            shown.m_render.OwnMaterial.MainTexture = texture;
        Show(shown, true);
        // The container of a skin shown in place of another is told "skin" (its hop is scene data there).
        bool changed = shownBefore is not null && !ReferenceEquals(shownBefore, shown);
        shownBefore = shown;
        if (changed && Live.Exists(shown.m_go_contain))
            shown.m_go_contain.Send(Scripting.Core.ScriptMessages.OnMsg, SkinChanged);
    }

    /// <summary>One unlocked skin forward, from the last to the first.</summary>
    [SceneCallable]
    public void onClick_btnSkinNext()
    {
        var store = Store;
        store.SkinIndex++;
        if (store.SkinIndex > store.m_lst_skin_unlock.Count - 1)
            store.SkinIndex = 0;
        selectSkin();
    }

    /// <summary>One unlocked skin back, from the first to the last.</summary>
    [SceneCallable]
    public void onClick_btnSkinPrevious()
    {
        var store = Store;
        store.SkinIndex--;
        if (store.SkinIndex < 0)
            store.SkinIndex = store.m_lst_skin_unlock.Count - 1;
        selectSkin();
    }

    private static mSkin? Find(List<mSkin> skins, string name)
    {
        foreach (var skin in skins)
        {
            if (skin.m_tex is { } tex && tex.Name == name)
                return skin;
        }
        return null;
    }

    /// <summary>An unlocked name no record wears: the first unlocked name is chosen, and the first record shown.</summary>
    private static mSkin Fallback(cGamePlay store)
    {
        store.SkinIndex = 0;
        store.SkinName = store.m_lst_skin_unlock[0];
        return store.m_lst_skin[0];
    }

    private static void Show(mSkin skin, bool on)
    {
        if (Live.Exists(skin.m_go_contain))
            skin.m_go_contain.SetActive(on);
        if (Live.Exists(skin.m_render))
            skin.m_render.Object.SetActive(on);
    }
}
