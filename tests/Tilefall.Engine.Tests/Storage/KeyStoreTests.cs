/*
 * Checks KeyStore against a real file in a temporary folder. A typical test writes through one
 * store inside a using block, lets the block dispose it, then opens a second store on the same
 * folder and asserts on that one, so the result comes from disk and not from the first store's
 * memory. Set, Get and Fallback translate between typed calls and text, which lets one theory
 * cover int, float and string. The shared log list collects what the stores report, and the tests
 * that look at it expect it to be empty.
 */
using Tilefall.Engine.Storage;

namespace Tilefall.Engine.Tests.Storage;

public sealed class KeyStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row starts with
    /// its own folder and its own empty log.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly List<string> log = [];

    /// <summary>
    /// Stores are locals with using, so they are closed by the time xUnit calls this and the folder
    /// goes away.
    /// </summary>
    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each call gives a separate store on the same folder; calling it again after disposing the
    /// first is how the tests stand in for a restart.
    /// </summary>
    private KeyStore Open() => KeyStore.Open(folder.Path, log.Add);

    /// <summary>
    /// The text must be exactly what Get prints for the parsed value, because the comparison is
    /// between strings: "1.50" would come back as "1.5" and fail. 1E-45 and 3.4028235E+38 are the
    /// smallest positive and the largest finite float in their shortest round-trip form.
    /// </summary>
    public static TheoryData<string, string> Values => new()
    {
        { "int", "0" },
        { "int", "-1" },
        { "int", int.MinValue.ToString() },
        { "int", int.MaxValue.ToString() },
        { "float", "1.5" },
        { "float", "-0" },
        { "float", "NaN" },
        { "float", "-Infinity" },
        { "float", "1E-45" },
        { "float", "3.4028235E+38" },
        { "string", "" },
        { "string", "origin,comcom,green" },
        { "string", "点数 ✓ émoji 🎉" },
        { "string", "<color=red>line one\nline two</color>" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_of_each_type_survives_reopening_exactly(string type, string text)
    {
        using (var store = Open())
            Set(store, "k", type, text);

        using var reopened = Open();
        Assert.True(reopened.HasKey("k"));
        Assert.Equal(text, Get(reopened, "k", type));
        Assert.Empty(log);
    }

    [Fact]
    public void A_missing_key_reads_as_the_fallback_and_stays_missing()
    {
        using var store = Open();
        Assert.Equal(0, store.GetInt("none"));
        Assert.Equal(7, store.GetInt("none", 7));
        Assert.Equal(0f, store.GetFloat("none"));
        Assert.Equal(2.5f, store.GetFloat("none", 2.5f));
        Assert.Equal("", store.GetString("none"));
        Assert.Equal("x", store.GetString("none", "x"));
        // The reads above passed fallbacks such as 7 and "x"; a store that saved a fallback while
        // reading would now have the key.
        Assert.False(store.HasKey("none"));
    }

    /// <summary>
    /// The text "5" is valid as all three types, so a store that converted on reading would return
    /// 5. Getting -777 or &lt;fallback&gt; instead shows that the stored type is compared.
    /// </summary>
    [Theory]
    [InlineData("int", "5")]
    [InlineData("float", "5")]
    [InlineData("string", "5")]
    public void A_key_reads_only_as_the_type_it_was_written_as(string type, string text)
    {
        using (var store = Open())
            Set(store, "k", type, text);

        using var reopened = Open();
        foreach (var other in new[] { "int", "float", "string" }.Where(t => t != type))
            Assert.Equal(Fallback(other), Get(reopened, "k", other));
        // Asked last, so the mismatched reads are also shown to leave the entry intact.
        Assert.Equal(text, Get(reopened, "k", type));
    }

    // Each row writes the same key in turn; the last write must be what a fresh process reads, even where
    // it looks equal to the one before (same number, another type; zero against negative zero).
    [Theory]
    [InlineData("float:0 int:0", "int", "0")]
    [InlineData("int:0 float:0", "float", "0")]
    [InlineData("int:1 string:1", "string", "1")]
    [InlineData("string:1 int:1", "int", "1")]
    [InlineData("float:0 float:-0", "float", "-0")]
    [InlineData("float:NaN float:NaN", "float", "NaN")]
    [InlineData("int:3 int:4 int:3", "int", "3")]
    public void The_last_write_of_a_key_wins_across_types(string writes, string type, string expected)
    {
        using (var store = Open())
        {
            // A row is a list of type:value pairs split on spaces, so its values can hold neither
            // a space nor a colon. With "float:0 int:0" the second write must replace the first:
            // if it were skipped as equal, reading an int would give -777 and not 0.
            foreach (var write in writes.Split(' '))
            {
                var parts = write.Split(':');
                Set(store, "k", parts[0], parts[1]);
            }
            // Checked before disposal too, so a failure here points at the store's memory and a
            // failure below at the file.
            Assert.Equal(expected, Get(store, "k", type));
        }

        using var reopened = Open();
        Assert.Equal(expected, Get(reopened, "k", type));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_remove_keys_on_disk()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetFloat("b", 2f);
            store.SetString("c", "3");
            store.DeleteKey("b");
            // Deleting a key that does not exist has to pass without an exception.
            store.DeleteKey("never-written");
            Assert.False(store.HasKey("b"));
        }
        using (var store = Open())
        {
            Assert.True(store.HasKey("a"));
            Assert.False(store.HasKey("b"));
            Assert.True(store.HasKey("c"));
            store.DeleteAll();
            Assert.False(store.HasKey("a"));
            // Written after DeleteAll in the same session, so it must survive: the file has to
            // receive the two in the order they were called.
            store.SetInt("point", 0);
        }

        using var reopened = Open();
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("c"));
        Assert.True(reopened.HasKey("point"));
    }

    [Theory]
    [InlineData("'; DROP TABLE entries; --")]
    [InlineData("\"; DELETE FROM entries; --")]
    [InlineData("a' OR '1'='1")]
    [InlineData("$key")]
    [InlineData("")]
    public void Keys_and_values_that_look_like_sql_are_stored_as_text(string text)
    {
        using (var store = Open())
        {
            store.SetInt("other", 1);
            // The same text serves as key and as value, and the "#n" suffix below keeps the int
            // entry from replacing this one.
            store.SetString(text, text);
            store.SetInt(text + "#n", 42);
        }

        using var reopened = Open();
        Assert.Equal(text, reopened.GetString(text));
        Assert.Equal(42, reopened.GetInt(text + "#n"));
        Assert.Equal(1, reopened.GetInt("other"));
        // Spliced into a statement, a' OR '1'='1 would turn a condition on one key into one that
        // matches every row. The survival of "other" shows that only the named key went.
        reopened.DeleteKey(text);
        Assert.False(reopened.HasKey(text));
        Assert.True(reopened.HasKey("other"));
    }

    [Fact]
    public void A_batch_commits_all_of_its_writes_in_order()
    {
        using (var store = Open())
        {
            store.SetInt("old", 1);
            store.SetInt("kept", 2);
            store.WriteBatch(batch =>
            {
                // Clears the keys written before the batch, but not the batch's own later writes:
                // point goes 0 then 10 and ends at 10, while volume is set and deleted again and
                // ends absent.
                batch.DeleteAll();
                batch.SetInt("point", 0);
                batch.SetString("skinName", "green");
                batch.SetFloat("volume", 0.25f);
                batch.SetInt("point", 10);
                batch.DeleteKey("volume");
            });
            // Once WriteBatch has returned, the open store reads the batch's result without being
            // reopened.
            Assert.Equal(10, store.GetInt("point"));
        }

        using var reopened = Open();
        Assert.False(reopened.HasKey("old"));
        Assert.False(reopened.HasKey("kept"));
        Assert.Equal(10, reopened.GetInt("point"));
        Assert.Equal("green", reopened.GetString("skinName"));
        Assert.False(reopened.HasKey("volume"));
    }

    [Fact]
    public void A_batch_whose_callback_throws_writes_nothing()
    {
        using (var store = Open())
        {
            store.SetInt("point", 5);
            // The callback's own exception must come out unwrapped, which the message check
            // confirms, and the values in memory must still be those from before the batch.
            var error = Assert.Throws<InvalidOperationException>(() => store.WriteBatch(batch =>
            {
                batch.SetInt("point", 6);
                batch.SetString("skinName", "green");
                batch.DeleteAll();
                throw new InvalidOperationException("midway");
            }));
            Assert.Equal("midway", error.Message);
            Assert.Equal(5, store.GetInt("point"));
            Assert.False(store.HasKey("skinName"));
        }

        using var reopened = Open();
        Assert.Equal(5, reopened.GetInt("point"));
        Assert.False(reopened.HasKey("skinName"));
    }

    [Fact]
    public void A_batch_kept_past_its_callback_refuses_writes()
    {
        using var store = Open();
        KeyStoreBatch? kept = null;
        // Smuggles the batch out of its callback; it is only good for writes while the callback
        // runs.
        store.WriteBatch(batch => kept = batch);
        Assert.Throws<InvalidOperationException>(() => kept!.SetInt("late", 1));
        Assert.False(store.HasKey("late"));
    }

    // A second store opened on the file inside the writes reads the disk as another copy of the game would.
    [Fact]
    public void Writes_made_together_are_read_at_once_but_reach_the_file_only_all_at_once()
    {
        using (var store = Open())
        {
            store.SetInt("point", 300);
            store.WriteTogether(() =>
            {
                // Reads its own earlier value and writes 300 - 150 = 150, which the next line must
                // see although nothing has been committed.
                store.SetInt("point", store.GetInt("point") - 150);
                Assert.Equal(150, store.GetInt("point"));
                // A nested WriteTogether and a WriteBatch join the outer group: neither may commit
                // when it returns, so the second store below still finds 300 and no skin keys.
                store.WriteTogether(() => store.SetString("skinUnlocked", "origin,bee"));
                store.WriteBatch(batch => batch.SetInt("playerSkin", 1));
                using var disk = Open();
                Assert.Equal(300, disk.GetInt("point"));
                Assert.False(disk.HasKey("skinUnlocked"));
                Assert.False(disk.HasKey("playerSkin"));
            });
        }

        using var reopened = Open();
        Assert.Equal(150, reopened.GetInt("point"));
        Assert.Equal("origin,bee", reopened.GetString("skinUnlocked"));
        Assert.Equal(1, reopened.GetInt("playerSkin"));
        Assert.Empty(log);
    }

    [Fact]
    public void Writes_together_that_throw_leave_memory_and_the_file_as_they_were()
    {
        using (var store = Open())
        {
            store.SetInt("point", 300);
            store.SetString("skinName", "origin");
            var error = Assert.Throws<InvalidOperationException>(() => store.WriteTogether(() =>
            {
                store.SetInt("point", 150);
                store.SetString("skinUnlocked", "origin,bee");
                store.DeleteKey("skinName");
                store.DeleteAll();
                // The point key has by now been changed, deleted and written again, so undoing
                // must bring back 300, the value from before the group, and not 150 or some other
                // step in between.
                store.SetInt("point", 7);
                throw new InvalidOperationException("midway");
            }));
            Assert.Equal("midway", error.Message);
            Assert.Equal(300, store.GetInt("point"));
            Assert.Equal("origin", store.GetString("skinName"));
            Assert.False(store.HasKey("skinUnlocked"));

            // What was put back is what the next write commits with: nothing of the undone writes goes out.
            store.SetInt("after", 1);
        }

        using var reopened = Open();
        Assert.Equal(300, reopened.GetInt("point"));
        Assert.Equal("origin", reopened.GetString("skinName"));
        Assert.False(reopened.HasKey("skinUnlocked"));
        Assert.Equal(1, reopened.GetInt("after"));
    }

    [Fact]
    public void Reading_cached_values_allocates_nothing()
    {
        using var store = Open();
        store.SetInt("i", 3);
        store.SetFloat("f", 0.5f);
        store.SetString("s", "text");
        var sum = 0f;

        var frames = SteadyAllocation.AssertZero(() =>
        {
            // Each run adds 3 + 0.5 + 4 here and 1 + 1 below, 9.5 in all. Multiples of a half add
            // up without rounding at these sizes, so the final comparison can be exact.
            sum += store.GetInt("i") + store.GetFloat("f") + store.GetString("s").Length;
            sum += store.GetInt("missing", 1) + (store.HasKey("i") ? 1 : 0);
        });

        Assert.Equal(frames * 9.5f, sum);
    }

    [Fact]
    public void The_store_lives_in_progress_db_of_its_folder()
    {
        // Neither folder exists yet, so Open has to create the whole path.
        var nested = Path.Combine(folder.Path, "not", "yet");
        using var store = KeyStore.Open(nested, log.Add);
        store.SetInt("a", 1);
        Assert.Equal(Path.Combine(nested, "progress.db"), store.FilePath);
        Assert.True(File.Exists(store.FilePath));
    }

    /// <summary>
    /// Anything but "int" and "float" is stored as a string, so a misspelt type in a row raises no
    /// error here.
    /// </summary>
    private static void Set(KeyStore store, string key, string type, string text)
    {
        switch (type)
        {
            case "int": store.SetInt(key, int.Parse(text)); break;
            case "float": store.SetFloat(key, float.Parse(text)); break;
            default: store.SetString(key, text); break;
        }
    }

    // Floats compare by their text so NaN and negative zero are told apart from their neighbours.
    private static string Get(KeyStore store, string key, string type) => type switch
    {
        "int" => store.GetInt(key, -777).ToString(),
        "float" => store.GetFloat(key, -777f).ToString("R"),
        _ => store.GetString(key, "<fallback>"),
    };

    /// <summary>
    /// Must stay in step with the fallbacks passed in Get; -777f prints as "-777", so both number
    /// types share one text. No row may use these values as data, or a hit would look like a miss.
    /// </summary>
    private static string Fallback(string type) => type switch
    {
        "int" => "-777",
        "float" => "-777",
        _ => "<fallback>",
    };
}
