
/*
 * Checks how Runs cuts a line by spelling each run as its text, a star if its flag is set and a
 * closing bar: "积分 120" gives "积分*| 120|", the space going with the digits.
 */
namespace Tilefall.Desktop.Tests.Host;

public sealed class TextRunsTests
{
    [Theory]
    [InlineData("Play", "Play|")]
    [InlineData("积分 120", "积分*| 120|")]
    [InlineData("2  玩家  2", "2  |玩家*|  2|")]
    [InlineData("开始：Go！", "开始：*|Go|！*|")]
    [InlineData("Zoë", "Zoë|")]
    [InlineData("a\U00020000b", "a|\U00020000*|b|")] // an ideograph beyond the basic plane stays whole
    [InlineData("", "")]
    public void Lines_split_into_runs_by_the_font_that_draws_them(string line, string expected)
    {
        var actual = "";
        foreach (var (text, chinese) in new Runs(line))
        {
            actual += text.ToString() + (chinese ? "*" : "") + "|";
        }
        Assert.Equal(expected, actual);
    }
}
