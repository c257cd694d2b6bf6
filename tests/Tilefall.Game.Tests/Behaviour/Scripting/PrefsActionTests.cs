/*
 * Checks how prefsAction parses its text value, stores it under a key and reports the result.
 * Writer sets up one action with an inbox on a stage that keeps its store in the data folder. Most
 * tests end the stage first and then call Reopened, so that they check what reached the file, not
 * what the running stage holds in memory.
 */
using Tilefall.Engine.Storage;
using Tilefall.Game.Scripting.Objects;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour.Scripting;

/// <summary>prefsAction writes the player's real key-value store file; what it wrote is read back after reopening it.</summary>
public sealed class PrefsActionTests : IDisposable
{
    /// <summary>
    /// The folder belongs to the test class and not to a stage, so it is still there when the stage
    /// is gone and the store is opened again.
    /// </summary>
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    private static prefsAction Writer(Stage stage, prefsAction.SetType type, string key, string value)
    {
        var o = stage.Make("writer");
        o.Add<Inbox>();
        var action = o.Add<prefsAction>();
        (action.type, action.Attributename, action.value, action.FinishMsg) = (type, key, value, "done");
        return action;
    }

    private KeyStore Reopened() => KeyStore.Open(data.Path, _ => { });

    [Theory]
    [InlineData(prefsAction.SetType.INT, "12", 12)]
    [InlineData(prefsAction.SetType.INT, " -7 ", -7)]
    [InlineData(prefsAction.SetType.INT, "+2147483647", 2147483647)]
    [InlineData(prefsAction.SetType.FLOAT, "2.5", 2.5f)]
    [InlineData(prefsAction.SetType.FLOAT, "-1e3", -1000f)]
    [InlineData(prefsAction.SetType.FLOAT, ".25", 0.25f)]
    [InlineData(prefsAction.SetType.FLOAT, "7", 7f)]
    public void A_number_is_read_the_same_everywhere_and_stored_with_its_type_then_the_finish_message_goes(prefsAction.SetType type, string text, float expected)
    {
        // The block ends the stage before the store is reopened below.
        using (var stage = new Stage(data: data))
        {
            var action = Writer(stage, type, "score", text);
            stage.Open();
            action.Object.Send("OnMsg", "begin");
            Assert.Equal(["begin", "done"], action.Inbox());
        }

        using var store = Reopened();
        // The fallback of -1 matches none of the expected numbers, so a missing key cannot pass as
        // a stored one.
        if (type == prefsAction.SetType.INT)
            Assert.Equal((int)expected, store.GetInt("score", -1));
        else
            Assert.Equal(expected, store.GetFloat("score", -1f));
    }

    [Theory]
    [InlineData(prefsAction.SetType.INT, "twelve")]
    [InlineData(prefsAction.SetType.INT, "12.0")]
    [InlineData(prefsAction.SetType.INT, "1e3")]
    [InlineData(prefsAction.SetType.INT, "2147483648")]
    [InlineData(prefsAction.SetType.INT, "")]
    [InlineData(prefsAction.SetType.FLOAT, "1,5")]
    [InlineData(prefsAction.SetType.FLOAT, "1 000")]
    [InlineData(prefsAction.SetType.FLOAT, "NaN")]
    [InlineData(prefsAction.SetType.FLOAT, "1e39")]
    [InlineData(prefsAction.SetType.FLOAT, "0x10")]
    public void A_value_that_is_not_a_number_of_its_type_stores_nothing_sends_no_finish_and_says_so_once_naming_the_key_and_the_text(prefsAction.SetType type, string text)
    {
        using (var stage = new Stage(data: data))
        {
            // An earlier text under the same key shows whether a rejected value overwrites or
            // removes what was there.
            stage.Store.SetString("score", "kept");
            var action = Writer(stage, type, "score", text);
            stage.Open();
            action.Object.Send("OnMsg", "begin");
            action.Object.Send("OnMsg", "begin");

            Assert.Equal(["begin", "begin"], action.Inbox());
            // Two begins fail but only one error is logged. The rejected texts include 2147483648,
            // one above the largest int, and 1e39, beyond the range of a float.
            var line = Assert.Single(stage.Errors());
            Assert.Contains($"'{text}' is not", line, StringComparison.Ordinal);
            Assert.Contains("'score'", line, StringComparison.Ordinal);
        }

        using var store = Reopened();
        Assert.Equal("kept", store.GetString("score"));
    }

    [Fact]
    public void Text_with_swap_alternates_between_its_value_and_what_was_stored_before_it_an_absent_key_reading_empty()
    {
        using var stage = new Stage(data: data);
        var action = Writer(stage, prefsAction.SetType.STRING, "motto", "hello");
        action.swap = true;
        stage.Open();

        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            action.Object.Send("OnMsg", "begin");
            // The fallback text separates a stored empty string from an absent key. The first
            // begin finds no key and keeps an empty value, the second stores that empty value, and
            // the third writes "hello" again.
            seen.Add(stage.Store.GetString("motto", "<absent>"));
        }

        Assert.Equal(["hello", "", "hello"], seen);
        Assert.Equal(3, action.Inbox().Count(m => m == "done"));
    }

    [Fact]
    public void Keys_and_values_from_a_scene_file_are_only_data_to_the_store()
    {
        const string key = "x'); DELETE FROM entries; --";
        const string value = "'; DROP TABLE entries; SELECT '";
        using (var stage = new Stage(data: data))
        {
            // This unrelated entry would be lost if the key or the value were run as SQL.
            stage.Store.SetInt("point", 120);
            // The texts go through the scene loader, as real scene data would. With AutoPlay on,
            // the action begins without a message during the frames that follow. Three dollar
            // signs make triple braces the placeholders, so the single braces stay part of the
            // scene text.
            stage.LoadObjects($$$"""
                  - name: writer
                    components:
                      - {type: prefsAction, fields: {AutoPlay: true, Attributename: "{{{key}}}", value: "{{{value}}}"}}
                """);
            stage.Frames(2);
        }

        using var store = Reopened();
        Assert.Equal(value, store.GetString(key));
        Assert.Equal(120, store.GetInt("point"));
    }
}
