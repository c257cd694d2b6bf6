/*
 * Feeds bad command lines to CommandLine.Run inside the test process and checks what a user would
 * see. Each case pairs one line with a piece of the message it must produce. The theory splits the
 * line into arguments, captures both streams in string writers, and then compares exit code, error
 * text and output. The writers are made afresh for each case, so no text carries over.
 */
using Tilefall.Desktop.Commands;

namespace Tilefall.Desktop.Tests.Commands;

/// <summary>Every bad value on a command line is one line on the error stream and exit 2, before any window or match.</summary>
public sealed class BadCommandLineTests
{
    [Theory]
    [InlineData("simulate --arena NaN", "--arena must be a whole number, 1 or more, not 'NaN'.")]
    [InlineData("simulate --arena 0", "--arena must be a whole number, 1 or more, not '0'.")]
    [InlineData("simulate --matches 1e2", "--matches must be a whole number from 1 to 1,000,000, not '1e2'.")]
    [InlineData("simulate --limit 1,5", "--limit must be a number more than 0 and at most 86400 (written with a point: 2.5), not '1,5'.")]
    [InlineData("simulate --limit NaN", "--limit must be a number")]
    [InlineData("simulate --seed -1", "--seed must be a whole number from 0 to 18446744073709551615, not '-1'.")]
    [InlineData("simulate --data-dir ", "--data-dir may not be empty.")]
    [InlineData("screenshot --frames NaN --out x.png", "--frames must be a whole number from 1 to 1,000,000, not 'NaN'.")]
    [InlineData("screenshot --width -5 --out x.png", "--width must be a whole number from 16 to 7,680, not '-5'.")]
    [InlineData("screenshot --width 0 --out x.png", "--width must be a whole number")]
    [InlineData("screenshot --width 100000 --out x.png", "--width must be a whole number")]
    [InlineData("screenshot --height 2147483647 --out x.png", "--height must be a whole number from 16 to 4,320, not '2147483647'.")]
    [InlineData("screenshot --out ", "--out must be a .png file in a folder that exists, not ''.")]
    [InlineData("screenshot --out /no/such/folder/x.png", "--out must be a .png file in a folder that exists")]
    [InlineData("screenshot --out shot.jpg", "--out must be a .png file")]
    [InlineData("play --data-dir ", "--data-dir may not be empty.")]
    [InlineData("play --scene ", "--scene may not be empty.")]
    [InlineData("--seed abc", "--seed must be a whole number")]
    [InlineData("check --content ", "--content may not be empty.")]
    [InlineData("nonsense", "nonsense")]
    public void A_bad_value_is_one_line_and_exit_2(string line, string says)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // Split keeps empty entries, so "simulate --data-dir " becomes three arguments with an
        // empty last one; the trailing blank in such cases must stay. No value in a case can hold
        // a space.
        int code = CommandLine.Run(line.Split(' '), output, error);

        Assert.Equal(2, code);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Single fails on no line as well as on a second one, so lines[0] below exists.
        Assert.StartsWith("tilefall: ", Assert.Single(lines), StringComparison.Ordinal);
        // Some cases give only the start of the message, as "--limit NaN" does, hence Contains and
        // not Equal.
        Assert.Contains(says, lines[0], StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
    }
}
