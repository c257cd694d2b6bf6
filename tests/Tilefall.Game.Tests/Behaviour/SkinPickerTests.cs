using Tilefall.Engine.Rendering;
using Tilefall.Engine.Ui;
using Tilefall.Game.Characters;
using Tilefall.Game.Progress;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>The start screen's skin picker over a real store file: what it shows, what it stores, how it pages.</summary>
public sealed class SkinPickerTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>A store whose skins each have a container holding a body, and the picker with its score label; started.</summary>
    private static (cGamePlay Store, cGameStart Picker, UiText Score) Screen(Stage stage, params string[] skins)
    {
        var records = new List<mSkin>();
        foreach (var name in skins)
        {
            var container = stage.Make("skin " + name);
            var body = stage.Make<Renderer>("body", container);
            records.Add(new mSkin { m_tex = Skins.Texture(name), m_go_contain = container, m_render = body });
        }
        var store = stage.World.NewStore(records);
        var score = stage.Make<UiText>("score");
        var picker = stage.Make<cGameStart>("picker");
        picker.m_lb_score = score;
        stage.Open();
        stage.Frames(1);
        return (store, picker, score);
    }

    // Presses: n the next-skin button, p the previous one. The unlocked list is stored before the screen opens.
    [Theory]
    [InlineData("origin,comcom,green", "green", 0, "", 2, "green")]
    [InlineData("origin,comcom,green", "green", 0, "n", 0, "origin")]
    [InlineData("origin,comcom,green", "origin", 0, "p", 2, "green")]
    [InlineData("origin,comcom,green", "origin", 0, "nnn", 0, "origin")]
    [InlineData("origin,comcom,green", "comcom", 0, "ppnp", 2, "green")]
    [InlineData("origin,comcom,green,bee", "origin", 0, "p", 3, "bee")]
    // A stored index that disagrees with the stored name: the name wins.
    [InlineData("origin,comcom,green", "green", 1, "", 2, "green")]
    // A chosen skin that is not unlocked: the first unlocked one, stored before anything shows.
    [InlineData("green,origin,comcom", "bee", 2, "", 0, "green")]
    public void Paging_wraps_over_the_unlocked_skins_and_stores_the_choice(string unlocked, string chosen, int storedIndex, string presses, int index, string name)
    {
        using var stage = new Stage(data: data);
        stage.Store.SetString(cGamePlay.SkinUnlockedKey, unlocked);
        stage.Store.SetString(cGamePlay.SkinNameKey, chosen);
        stage.Store.SetInt(cGamePlay.PlayerSkinKey, storedIndex);
        var (store, picker, _) = Screen(stage, "origin", "comcom", "green", "bee", "red");
        AssertShows(store, store.SkinName);

        foreach (var press in presses)
        {
            if (press == 'n')
                picker.onClick_btnSkinNext();
            else
                picker.onClick_btnSkinPrevious();
            AssertShows(store, store.SkinName);
        }

        Assert.Equal(index, store.SkinIndex);
        Assert.Equal(name, store.SkinName);
        Assert.Equal(index, stage.Store.GetInt(cGamePlay.PlayerSkinKey, -9));
        Assert.Equal(name, stage.Store.GetString(cGamePlay.SkinNameKey));
    }

    [Fact]
    public void The_start_logs_the_index_found_before_any_repair()
    {
        using var stage = new Stage(data: data);
        stage.Store.SetString(cGamePlay.SkinUnlockedKey, "origin,comcom,green");
        stage.Store.SetString(cGamePlay.SkinNameKey, "green");

        Screen(stage, "origin", "comcom", "green");

        Assert.Contains("<color=red>cGameStart.Start, skinIndex = 2, skin name = green</color>", stage.Lines);
    }

    [Theory]
    [InlineData(0, "english", "Score: 0pt")]
    [InlineData(250, "english", "Score: 250pt")]
    [InlineData(999999, "english", "Score: 999999pt")]
    [InlineData(-40, "english", "Score: -40pt")]
    [InlineData(250, "chinese", "积分：250")]
    [InlineData(0, null, "积分：0")]
    public void The_score_label_shows_the_stored_points_in_the_display_language(int points, string? language, string shown)
    {
        using var stage = new Stage(data: data);
        stage.Store.SetInt(cGamePlay.PointKey, points);
        if (language is not null)
            stage.Store.SetString("language", language);

        var (_, _, score) = Screen(stage, "origin", "comcom", "green");

        Assert.Equal(shown, score.text);
    }

    /// <summary>An unlocked name that no skin record wears shows the first record and goes back to the first unlocked name.</summary>
    [Fact]
    public void Paging_onto_an_unlocked_name_without_a_skin_shows_the_first_skin_and_restarts_from_there()
    {
        using var stage = new Stage(data: data);
        stage.Store.SetString(cGamePlay.SkinUnlockedKey, "green,comcom,ghost,origin");
        stage.Store.SetString(cGamePlay.SkinNameKey, "comcom");
        var (store, picker, _) = Screen(stage, "origin", "comcom", "green");

        picker.onClick_btnSkinNext();

        Assert.Equal(0, store.SkinIndex);
        Assert.Equal("green", store.SkinName);
        AssertShows(store, "origin");
        picker.onClick_btnSkinNext();
        Assert.Equal((1, "comcom"), (store.SkinIndex, store.SkinName));
        AssertShows(store, "comcom");
    }

    [Fact]
    public void A_skin_bought_since_is_reached_last_when_paging_on_from_the_first()
    {
        using var stage = new Stage(data: data);
        var (store, picker, _) = Screen(stage, "origin", "comcom", "green", "bee");
        store.unlockSkin("bee");

        string[] seen = [.. Enumerable.Range(0, 4).Select(_ =>
        {
            picker.onClick_btnSkinNext();
            return store.SkinName;
        })];

        Assert.Equal(["comcom", "green", "bee", "origin"], seen);
    }

    /// <summary>Exactly one skin's container and body are on, and its body wears its texture.</summary>
    private static void AssertShows(cGamePlay store, string name)
    {
        var shown = store.m_lst_skin.Where(s => s.m_go_contain!.ActiveSelf || s.m_render!.Object.ActiveSelf).ToList();
        var skin = Assert.Single(shown);
        Assert.Equal(name, skin.m_tex!.Name);
        Assert.True(skin.m_go_contain!.ActiveSelf && skin.m_render!.Object.ActiveSelf);
        Assert.Same(skin.m_tex, skin.m_render.material!.MainTexture);
    }
}
