using Tilefall.Game.Arena;

namespace Tilefall.Game.Tests.Behaviour;

public sealed class RankOrderTests
{
    private static Character Entry(string name, float scale, bool alive = true) => new() { showName = name, scale = scale, alive = alive };

    private static string[] Ranked(params Character[] entries)
    {
        var list = entries.ToList();
        list.Sort(RankOrder.Instance);
        return [.. list.Select(c => c.showName)];
    }

    [Fact]
    public void The_living_come_first_then_the_larger_then_names_in_text_order()
    {
        var ranked = Ranked(
            Entry("dead big", 5, alive: false),
            Entry("bob", 1),
            Entry("zed", 3),
            Entry("amy", 1),
            Entry("ann", 3),
            Entry("dead small", 1, alive: false));

        Assert.Equal(["ann", "zed", "amy", "bob", "dead big", "dead small"], ranked);
    }

    [Theory]
    [InlineData(1f, 11f)]
    [InlineData(1f, 12f)]
    [InlineData(2f, 40f)]
    public void A_dead_character_ten_or_more_levels_larger_still_ranks_below_a_living_one(float livingScale, float deadScale)
    {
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

    [Fact]
    public void A_name_far_down_the_alphabet_never_outweighs_one_size_level() =>
        Assert.True(RankOrder.Instance.Compare(Entry("~~~~", 2), Entry("!", 1)) < 0);
}
