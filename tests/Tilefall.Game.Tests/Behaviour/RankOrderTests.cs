/*
 * Checks the order in which RankOrder sorts characters: the living before the dead, the dead by
 * fellAs from high to low, then the larger scale, then the name. Entry builds a character from the
 * values the order is tested on, and Ranked sorts a list of them and gives back their names, so a
 * test can compare whole rankings. Where the sign or the exact value of one result matters, the
 * tests call Compare directly. NameOrder, which compares the names alone, is checked pair by pair.
 */
using Tilefall.Game.Characters;
using Tilefall.Game.Panels;

namespace Tilefall.Game.Tests.Behaviour;

public sealed class RankOrderTests
{
    private static Character Entry(string name, float scale, bool alive = true, int fellAs = 0) => new() { showName = name, scale = scale, alive = alive, fellAs = fellAs };

    private static string[] Ranked(params Character[] entries)
    {
        var list = entries.ToList();
        list.Sort(RankOrder.Instance);
        return [.. list.Select(c => c.showName)];
    }

    [Fact]
    public void The_living_come_first_then_the_larger_then_names_in_text_order()
    {
        // Both dead entries keep fellAs at 0, so they tie on it and size decides between them, 5
        // before 1. Among the living, 3 beats 1 and the names settle each pair.
        var ranked = Ranked(
            Entry("dead big", 5, alive: false),
            Entry("bob", 1),
            Entry("zed", 3),
            Entry("amy", 1),
            Entry("ann", 3),
            Entry("dead small", 1, alive: false));

        Assert.Equal(["ann", "zed", "amy", "bob", "dead big", "dead small"], ranked);
    }

    [Fact]
    public void The_fallen_rank_by_when_they_fell_the_latest_first_whatever_their_size_or_name()
    {
        // Size (9, 4, 1) and name (aa, mm, zz) would both give the reverse of the expected order,
        // so only fellAs 3, 2, 1 can produce it.
        var ranked = Ranked(
            Entry("aa first out", 9, alive: false, fellAs: 1),
            Entry("living", 1),
            Entry("zz last out", 1, alive: false, fellAs: 3),
            Entry("mm second out", 4, alive: false, fellAs: 2));

        Assert.Equal(["living", "zz last out", "mm second out", "aa first out"], ranked);
    }

    [Theory]
    [InlineData(1f, 11f)]
    [InlineData(1f, 12f)]
    [InlineData(2f, 40f)]
    public void A_dead_character_ten_or_more_levels_larger_still_ranks_below_a_living_one(float livingScale, float deadScale)
    {
        // The dead one wins on size and on name, so life alone can put the living one first. The
        // gaps are 10, 11 and 38 levels.
        var living = Entry("zz living", livingScale);
        var dead = Entry("aa dead", deadScale, alive: false);

        Assert.True(RankOrder.Instance.Compare(living, dead) < 0);
        Assert.True(RankOrder.Instance.Compare(dead, living) > 0);
        Assert.Equal(["zz living", "aa dead"], Ranked(dead, living));
    }

    [Theory]
    [InlineData("amy", "bob", -1)]
    [InlineData("bob", "amy", 1)]
    [InlineData("amy", "amy", 0)]
    public void Equal_life_and_size_compare_by_name_alone(string a, string b, int expected) =>
        Assert.Equal(expected, RankOrder.Instance.Compare(Entry(a, 2), Entry(b, 2)));

    /// <summary>Ties are broken in alphabetical order whatever the case, not capitals first as code points would have them.</summary>
    [Theory]
    [InlineData(new[] { "Zed", "amy", "me" }, new[] { "amy", "me", "Zed" })]
    [InlineData(new[] { "Bobby", "bob2", "BOB", "bob_", "Bob", "bob" }, new[] { "bob", "Bob", "BOB", "bob_", "bob2", "Bobby" })]
    [InlineData(new[] { "zoomzoom7", "Zed$42", "zed", "ZED", "Zed-1" }, new[] { "zed", "ZED", "Zed$42", "Zed-1", "zoomzoom7" })]
    [InlineData(new[] { "a10", "a9", "A1", "a" }, new[] { "a", "A1", "a10", "a9" })]
    [InlineData(new[] { "éclair", "Ève", "eve", "zara" }, new[] { "eve", "zara", "Ève", "éclair" })]
    public void Names_of_equal_life_and_size_rank_alphabetically_with_case_set_aside(string[] names, string[] expected)
    {
        Assert.Equal(expected, Ranked([.. names.Select(n => Entry(n, 2))]));
        // The comparison is an order: each pair agrees both ways, and a name equals only itself.
        foreach (var a in names)
        {
            foreach (var b in names)
            {
                // Swapping the arguments must negate the result, or a sort could depend on the
                // order it started from.
                Assert.Equal(-NameOrder.Instance.Compare(b, a), NameOrder.Instance.Compare(a, b));
                // Names that differ only in case, such as bob and Bob, must not compare as 0:
                // List.Sort is not stable, so a tie would leave their order open.
                Assert.Equal(a == b, NameOrder.Instance.Compare(a, b) == 0);
                Assert.InRange(RankOrder.Instance.Compare(Entry(a, 2), Entry(b, 2)), -1, 1);
            }
        }
    }

    /// <summary>
    /// '~' comes after '!' as text, yet size 2 against size 1 must decide before the names are
    /// compared.
    /// </summary>
    [Fact]
    public void A_name_far_down_the_alphabet_never_outweighs_one_size_level() =>
        Assert.True(RankOrder.Instance.Compare(Entry("~~~~", 2), Entry("!", 1)) < 0);
}
