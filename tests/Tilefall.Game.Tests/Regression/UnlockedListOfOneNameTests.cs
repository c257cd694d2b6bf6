using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Regression;

/// <summary>A stored unlocked list of one name was once left unparsed: the list stayed empty and the next unlock overwrote the name.</summary>
public sealed class UnlockedListOfOneNameTests : IDisposable
{
    private readonly Stage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void One_stored_name_is_a_list_of_one_and_the_next_unlock_keeps_it()
    {
        stage.Store.SetString("skinUnlocked", "red");
        stage.Store.SetString("skinName", "red");

        var store = stage.World.NewStore();

        Assert.Equal(["red"], store.m_lst_skin_unlock);
        Assert.Equal("red", store.SkinName);
        store.unlockSkin("blue");
        Assert.Equal("red,blue", stage.Store.GetString("skinUnlocked"));
    }

    /// <summary>
    /// A list with no name in it is lost: the starter skins are what the player has, and the chosen skin, a skin the
    /// game knows, stays chosen and joins them (it was unlocked when it was chosen). A chosen name the game does not
    /// know falls back to the first starter.
    /// </summary>
    [Theory]
    [InlineData("", "red", "red")]
    [InlineData("   ", "red", "red")]
    [InlineData("\t\n", "red", "red")]
    [InlineData(",,,,", "red", "red")]
    [InlineData(",,,,", "comcom", "comcom")]
    [InlineData(",,,,", "no such skin", "origin")]
    public void A_stored_list_with_no_name_falls_back_to_the_starter_skins_and_keeps_the_chosen_one(string stored, string chosen, string kept)
    {
        stage.Store.SetString("skinUnlocked", stored);
        stage.Store.SetString("skinName", chosen);

        var store = stage.World.NewStore();

        List<string> starters = ["origin", "comcom", "green"];
        List<string> unlocked = starters.Contains(kept) ? starters : [.. starters, kept];
        Assert.Equal(unlocked, store.m_lst_skin_unlock);
        Assert.Equal(kept, store.SkinName);
        Assert.Equal(kept, stage.Store.GetString("skinName"));
        store.unlockSkin("blue");
        Assert.Equal(string.Join(",", unlocked) + ",blue", stage.Store.GetString("skinUnlocked"));
    }

    /// <summary>
    /// A value of the wrong type is kept under a key of the store's own, the log says where, and it does not reset
    /// its neighbours: the unlocked list stored as a number once reset a valid chosen skin to the first starter, and
    /// points stored as text were written over by the first payout.
    /// </summary>
    [Fact]
    public void Values_of_the_wrong_type_are_kept_aside_and_do_not_reset_the_chosen_skin()
    {
        stage.Store.SetInt("skinUnlocked", 7);
        stage.Store.SetString("skinName", "red");
        stage.Store.SetString("point", "lots");
        stage.Store.SetString("playerSkin", "two");

        var store = stage.World.NewStore();

        Assert.Equal("red", store.SkinName);
        Assert.Equal(["origin", "comcom", "green", "red"], store.m_lst_skin_unlock);
        Assert.Equal("origin,comcom,green,red", stage.Store.GetString("skinUnlocked"));
        Assert.Equal(7, stage.Store.GetInt("tilefall.unreadable.skinUnlocked"));
        Assert.Contains(stage.Lines, l => l.Contains("'skinUnlocked'", StringComparison.Ordinal) && l.Contains("kept under 'tilefall.unreadable.skinUnlocked'", StringComparison.Ordinal));
        store.Point += 5;
        Assert.Equal(5, stage.Store.GetInt("point"));
        Assert.Equal("lots", stage.Store.GetString("tilefall.unreadable.point"));
        Assert.Contains(stage.Lines, l => l.Contains("kept under 'tilefall.unreadable.point'", StringComparison.Ordinal));
        Assert.Equal("two", stage.Store.GetString("tilefall.unreadable.playerSkin"));
        Assert.False(stage.Store.HasKey("playerSkin"), "the text is gone from the key, as if it had never been written");
    }
}
