/*
 * Checks how the screenshot command refuses malformed --store and --store-int pairs. Both theories
 * pass a well-formed pair first and the bad one second, then look for the bad pair quoted in the
 * error text. The exit code only has to differ from 0.
 */
using Tilefall.Desktop.Commands;

namespace Tilefall.Desktop.Tests.Commands;

/// <summary><c>tilefall screenshot</c>'s options that are refused before any window opens.</summary>
public sealed class ScreenshotCommandTests
{
    /// <summary>
    /// The first row has no equals sign, the second has one but an empty key.
    /// </summary>
    [Theory]
    [InlineData("language")]
    [InlineData("=english")]
    public void A_stored_text_that_is_not_key_equals_text_is_refused_naming_it(string pair)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        int code = CommandLine.Run(["screenshot", "--out", Path.Combine(Path.GetTempPath(), "never.png"), "--store", "point=1", "--store", pair], output, error);

        Assert.NotEqual(0, code);
        Assert.Contains($"--store takes KEY=TEXT, not '{pair}'", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers a missing sign, key or number, then a fraction, a word and 2147483648, which is one
    /// more than the largest signed 32-bit number.
    /// </summary>
    [Theory]
    [InlineData("point")]
    [InlineData("=250")]
    [InlineData("point=")]
    [InlineData("point=2.5")]
    [InlineData("point=ten")]
    [InlineData("point=2147483648")]
    public void A_stored_number_that_is_not_key_equals_a_whole_number_is_refused_naming_it(string pair)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        // The leading "point=-1" must be accepted: were negative numbers refused, the message
        // would quote that pair and the check below would fail.
        int code = CommandLine.Run(["screenshot", "--out", Path.Combine(Path.GetTempPath(), "never.png"), "--store-int", "point=-1", "--store-int", pair], output, error);

        Assert.NotEqual(0, code);
        Assert.Contains($"--store-int takes KEY=N with N a whole number of 32 bits, not '{pair}'", error.ToString(), StringComparison.Ordinal);
    }
}
