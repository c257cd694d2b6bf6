/*
 * Each test writes raw strings under the store's keys before NewStore loads the progress from
 * them, then checks both the parsed list and the text that the next unlockSkin writes back under
 * the same key.
 */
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

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t\n")]
    public void A_blank_stored_list_falls_back_to_the_starter_skins(string stored)
    {
        stage.Store.SetString("skinUnlocked", stored);
        stage.Store.SetString("skinName", "red");

        var store = stage.World.NewStore();

        Assert.Equal(["origin", "comcom", "green"], store.m_lst_skin_unlock);
        // The stored choice red is absent from the fallback list, and the loaded skin is origin
        // instead, so list and choice agree again. The unlock below then appends to the fallback
        // list, and all four names are written over the blank text.
        Assert.Equal("origin", store.SkinName);
        store.unlockSkin("blue");
        Assert.Equal("origin,comcom,green,blue", stage.Store.GetString("skinUnlocked"));
    }
}
