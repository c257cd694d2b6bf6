/*
 * Checks how points, unlocked skins and the chosen skin are kept in a key file and read back by
 * cGamePlay. Each stage opens on the same temporary folder, so closing one stage and making
 * another stands for quitting and restarting the game. Tests that need odd saved data write the
 * raw keys first and then create the store, which repairs and caches the values as it starts.
 * Later checks compare the store's properties with the raw keys, because the two can differ.
 */
using Tilefall.Engine.Input;
using Tilefall.Engine.Storage;
using Tilefall.Game.Progress;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

public sealed class ProgressStoreTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void A_first_run_stores_the_starter_skins_and_the_default_skin_and_nothing_else()
    {
        using var stage = new Stage(data: data);
        var store = stage.World.NewStore();

        Assert.Same(store, cGamePlay.Instance);
        Assert.Equal("GamePlay-1", store.Object.Name);
        Assert.True(store.Object.KeptAcrossLoads);
        Assert.Equal(["origin", "comcom", "green"], store.m_lst_skin_unlock);
        Assert.Equal("origin,comcom,green", stage.Store.GetString("skinUnlocked"));
        Assert.Equal("origin", stage.Store.GetString("skinName"));
        // Points and skin index get no key just because the store has started. The test below
        // shows that a points key appears once the value is read.
        Assert.False(stage.Store.HasKey("point"));
        Assert.False(stage.Store.HasKey("playerSkin"));
        Assert.Single(stage.Lines, l => l == "<color=red>cGamePlay, skin name vo day</color>");
        Assert.Equal("origin", store.SkinName);
    }

    [Fact]
    public void Points_read_zero_on_an_empty_store_and_keep_any_value_written_through_a_reopened_file()
    {
        using (var stage = new Stage(data: data))
        {
            var store = stage.World.NewStore();
            Assert.Equal(0, store.Point);
            // The fallback of -7 would come back if the key were missing. Getting 0 proves that
            // reading Point on an empty store also wrote the zero.
            Assert.Equal(0, stage.Store.GetInt("point", -7));
            store.Point = -40;
        }
        using var reopened = KeyStore.Open(data.Path, _ => { });
        // Negative totals are stored as they are, not raised to zero.
        Assert.Equal(-40, reopened.GetInt("point"));
    }

    [Fact]
    public void The_unlocked_list_and_the_chosen_skin_survive_a_new_run_on_the_same_file()
    {
        using (var stage = new Stage(data: data))
        {
            var store = stage.World.NewStore();
            store.unlockSkin("red");
            // "comcom" is a starter skin, so unlocking it again must not add a second entry to the
            // saved list.
            store.unlockSkin("comcom");
            store.SkinIndex = 3;
            store.SkinName = "red";
            store.Point += 130;
            Assert.Equal("origin,comcom,green,red", stage.Store.GetString("skinUnlocked"));
        }
        using (var stage = new Stage(data: data))
        {
            var store = stage.World.NewStore();
            Assert.Equal(["origin", "comcom", "green", "red"], store.m_lst_skin_unlock);
            Assert.Equal("red", store.SkinName);
            Assert.Equal(3, store.SkinIndex);
            Assert.Equal(130, store.Point);
            // The message about a missing skin name belongs to a first run. Here the name was
            // saved, so it must not be logged again.
            Assert.DoesNotContain(stage.Lines, l => l.Contains("vo day", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_chosen_skin_that_is_not_unlocked_is_replaced_by_the_first_unlocked_one()
    {
        using var stage = new Stage(data: data);
        stage.Store.SetString("skinUnlocked", "green,origin");
        stage.Store.SetString("skinName", "red");
        stage.Store.SetInt("playerSkin", 4);

        var store = stage.World.NewStore();

        // The replacement is the first entry of the saved list, "green", and not the usual default
        // "origin". The new name is written back to the file and the index goes from 4 to 0, so
        // the two do not disagree on the next run.
        Assert.Equal("green", store.SkinName);
        Assert.Equal("green", stage.Store.GetString("skinName"));
        Assert.Equal(0, stage.Store.GetInt("playerSkin", -1));
        Assert.Equal(0, store.SkinIndex);
    }

    [Fact]
    public void Unlocked_textures_come_in_unlock_order_and_a_name_without_a_skin_is_skipped()
    {
        using var stage = new Stage(data: data);
        stage.Store.SetString("skinUnlocked", "green,ghost,origin");
        stage.Store.SetString("skinName", "green");
        var store = stage.World.NewStore(Skins.Named("origin", "comcom", "green"));

        var names = store.getUnlockTexture().Select(t => t.Name);

        // The order follows the unlocked list and not the skin table, where "origin" comes first.
        // "ghost" has no entry in the table and drops out without an error.
        Assert.Equal(["green", "origin"], names);
    }

    [Fact]
    public void A_newer_store_brought_by_a_scene_replaces_the_older_one()
    {
        using var stage = new Stage(data: data);
        var older = stage.World.NewStore();
        var newer = stage.World.NewStore(objectName: "progress of the next scene");

        Assert.True(older.Object.IsDestroyed);
        Assert.False(newer.IsDestroyed);
        Assert.Same(newer, cGamePlay.Instance);
        // The newer store takes over the fixed object name, whatever the scene called it, and is
        // the only one a search of the world finds.
        Assert.Equal("GamePlay-1", newer.Object.Name);
        Assert.Contains("destroy GamePlay-1", stage.Lines);
        var live = new List<cGamePlay>();
        stage.World.FindAll(live);
        Assert.Equal([newer], live);
    }

    [Fact]
    public void Clearing_every_key_leaves_only_zero_points_and_the_next_run_starts_afresh()
    {
        using (var stage = new Stage(data: data))
        {
            var store = stage.World.NewStore();
            store.unlockSkin("red");
            store.Point = 500;
            stage.Store.SetString("language", "en");
            store.ClearEveryKey();
            // The fallback of -1 shows that a zero was written after the wipe. The unrelated
            // "language" key goes too, since the whole file is cleared and not just the store's
            // own keys.
            Assert.Equal(0, stage.Store.GetInt("point", -1));
            foreach (var key in new[] { "skinUnlocked", "skinName", "playerSkin", "language" })
                Assert.False(stage.Store.HasKey(key), key);
        }
        using (var stage = new Stage(data: data))
        {
            var store = stage.World.NewStore();
            Assert.Equal(["origin", "comcom", "green"], store.m_lst_skin_unlock);
            Assert.Equal("origin", store.SkinName);
        }
    }

    /// <summary>
    /// With development keys off, A leaves the 250 points alone; with them on, it sets 999999. The
    /// unlocked list is the same in both rows, because the key grants points and no skins.
    /// </summary>
    [Theory]
    [InlineData(false, 250, "origin,comcom,green,red")]
    [InlineData(true, 999999, "origin,comcom,green,red")]
    public void The_points_key_works_only_with_development_keys_on(bool devKeys, int points, string unlocked)
    {
        using var stage = new Stage(data: data);
        var store = stage.World.NewStore();
        store.unlockSkin("red");
        store.Point = 250;
        // Both rows set the switch themselves before the key is pressed, so neither depends on
        // what an earlier test left behind.
        GameOptions.DevKeys = devKeys;

        stage.World.Input.Feed.PressKey(Key.A);
        stage.Frames(2);

        Assert.Equal(points, store.Point);
        Assert.Equal(unlocked, stage.Store.GetString("skinUnlocked"));
    }

    [Fact]
    public void The_wipe_key_works_only_with_development_keys_on_and_leaves_zero_points()
    {
        using var stage = new Stage(data: data);
        var store = stage.World.NewStore();
        store.Point = 250;

        // The first press relies on development keys being off, and it must leave both the points
        // and the saved skins in place.
        stage.World.Input.Feed.PressKey(Key.B);
        stage.Frames(2);
        Assert.Equal(250, store.Point);
        Assert.True(stage.Store.HasKey("skinUnlocked"));

        GameOptions.DevKeys = true;
        stage.World.Input.Feed.PressKey(Key.B);
        stage.Frames(2);
        // Reads the raw key because store.Point can write a zero itself when the key is missing,
        // which would hide whether the wipe had done so.
        Assert.Equal(0, stage.Store.GetInt("point", -1));
        Assert.False(stage.Store.HasKey("skinUnlocked"));
        Assert.False(stage.Store.HasKey("skinName"));
        // The caches are left as they were.
        Assert.Equal(["origin", "comcom", "green"], store.m_lst_skin_unlock);
    }
}
