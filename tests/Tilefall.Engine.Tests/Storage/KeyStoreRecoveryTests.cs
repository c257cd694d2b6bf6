/*
 * Damages a store's file on purpose, opens it again through KeyStore, and checks what is saved,
 * what is set aside and what is logged. Two outcomes are kept apart: a file that cannot be used as
 * a store is moved to a ".broken-" name and replaced by a new one, while a store with single bad
 * rows stays in place, loses only those rows and is first copied to an ".unreadable-" name. The
 * damage is done by MakeBrokenStore, or by raw SQL on separate connections while no store is open.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Tilefall.Engine.Storage;

namespace Tilefall.Engine.Tests.Storage;

public sealed class KeyStoreRecoveryTests : IDisposable
{
    /// <summary>
    /// The clock handed to the store. It appears in the names of files set aside as 20310203040506,
    /// which makes those names predictable.
    /// </summary>
    private static readonly DateTime FoundAt = new(2031, 2, 3, 4, 5, 6, DateTimeKind.Utc);

    private readonly TempFolder folder = new();
    private readonly List<string> log = [];

    /// <summary>
    /// Set here because a property initializer cannot read the instance field folder.
    /// </summary>
    public KeyStoreRecoveryTests() => StorePath = folder.File("progress.db");

    private string StorePath { get; }

    public void Dispose() => folder.Dispose();

    private string Copy => StorePath + ".unreadable-20310203040506";

    /// <summary>
    /// Every store opened in one test adds to the same log, so the counts asserted cover all opens
    /// so far.
    /// </summary>
    private KeyStore Open() => KeyStore.Open(folder.Path, log.Add, () => FoundAt);

    [Theory]
    [InlineData("text instead of a database")]
    [InlineData("another program's database")]
    [InlineData("our marks with another table layout")]
    [InlineData("a damaged page")]
    public void An_unreadable_store_is_moved_aside_logged_and_replaced(string damage)
    {
        MakeBrokenStore(damage);
        // Taken before the store is opened, to prove that the file set aside is the damaged one
        // byte for byte.
        var original = File.ReadAllBytes(StorePath);
        var aside = StorePath + ".broken-20310203040506";

        using (var store = Open())
        {
            // In the case with our marks the old store held point = 1, so this also shows that
            // nothing is carried over from a store set aside.
            Assert.False(store.HasKey("point"));
            store.SetInt("point", 12);
        }

        Assert.Equal(original, File.ReadAllBytes(aside));
        var line = Assert.Single(log);
        Assert.Contains(StorePath, line);
        Assert.Contains(aside, line);

        using var reopened = Open();
        Assert.Equal(12, reopened.GetInt("point"));
        // Still the one line from the first open: the replacement is healthy and adds none.
        Assert.Single(log);
    }

    // What a damaged row can hold: values the table's checks refuse, written by hand with the checks off, and
    // (through a loosened table definition, put back afterwards) what only a changed byte in a record could.
    [Theory]
    [InlineData("an int holding text", "INSERT INTO entries VALUES ('bad', 1, 'not a number')")]
    [InlineData("an unknown type tag", "INSERT INTO entries VALUES ('bad', 7, 5)")]
    [InlineData("an int beyond 32 bits", "INSERT INTO entries VALUES ('bad', 1, 99999999999)")]
    [InlineData("a float stored as a real number", "INSERT INTO entries VALUES ('bad', 2, 1.5)")]
    [InlineData("a string holding binary data", "INSERT INTO entries VALUES ('bad', 3, x'00ff')")]
    [InlineData("a NULL value", "loose: INSERT INTO entries VALUES ('bad', 1, NULL)")]
    [InlineData("a NULL type tag", "loose: INSERT INTO entries VALUES ('bad', NULL, 5)")]
    [InlineData("a type tag stored as text", "loose: INSERT INTO entries VALUES ('bad', '1', 5)")]
    [InlineData("a key that is not text", "loose: INSERT INTO entries VALUES (x'ba0d', 1, 5)")]
    public void An_unreadable_value_is_left_out_and_logged_and_the_rest_kept(string damage, string sql)
    {
        // The text only labels the case; the SQL alone does the damage.
        _ = damage;
        using (var store = Open())
        {
            store.SetInt("point", 4242);
            store.SetString("skinName", "green");
            store.SetFloat("volume", 0.5f);
        }
        if (sql.StartsWith("loose: ", StringComparison.Ordinal))
            WithLooseTable(sql["loose: ".Length..]);
        else
            Sql("PRAGMA ignore_check_constraints = ON; " + sql);

        using (var store = Open())
        {
            Assert.Equal(4242, store.GetInt("point"));
            Assert.Equal("green", store.GetString("skinName"));
            Assert.Equal(0.5f, store.GetFloat("volume"));
            Assert.False(store.HasKey("bad"));
            // A row left out does not count as a problem with saving: the store still takes
            // writes.
            Assert.Null(store.Problem);
            Assert.Equal(2, log.Count);
            Assert.Contains("cannot be read", log[0]);
            Assert.Contains("the rest is kept", log[0]);
            // The file as it was is kept before the game can write over the value.
            Assert.EndsWith($"is kept at {Copy}.", log[1]);
            // Writes over the bad key, so that the copy is then the place to look for the old
            // value.
            store.SetInt("bad", 1);
            store.SetInt("point", 4300);
        }

        Assert.Empty(Directory.GetFiles(folder.Path, "*.broken-*"));
        using (var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Copy, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString()))
        {
            copy.Open();
            using var rows = copy.CreateCommand();
            // The second condition finds the row whose key is the bytes x'ba0d', which never
            // equals the text 'bad'.
            rows.CommandText = "SELECT count(*) FROM entries WHERE key = 'bad' OR typeof(key) = 'blob'";
            Assert.Equal(1L, (long)rows.ExecuteScalar()!);
        }
        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("bad"));
        Assert.Equal(4300, reopened.GetInt("point"));
        Assert.Equal("green", reopened.GetString("skinName"));
    }

    /// <summary>Points past 32 bits: the game writes 0 where it finds none, and the number it could not read stays in the copy the log names.</summary>
    [Fact]
    public void Points_beyond_32_bits_are_kept_in_a_copy_before_the_game_writes_over_them()
    {
        using (var store = Open())
            store.SetString("skinName", "green");
        // 4294967296 is 2 to the power 32. Cut down to its low 32 bits it would read as 0, a
        // believable score, so the key must count as missing instead.
        Sql("PRAGMA ignore_check_constraints = ON; INSERT INTO entries VALUES ('point', 1, 4294967296)");

        using (var store = Open())
        {
            Assert.False(store.HasKey("point"));
            store.SetInt("point", 0);
        }

        Assert.Contains(log, l => l.Contains("'point' cannot be read", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith($"is kept at {Copy}.", StringComparison.Ordinal));
        using var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Copy, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        copy.Open();
        using var read = copy.CreateCommand();
        read.CommandText = "SELECT value FROM entries WHERE key = 'point'";
        // The full number is still in the copy although the store itself now holds 0.
        Assert.Equal(4294967296L, (long)read.ExecuteScalar()!);
        using var reopened = Open();
        Assert.Equal(0, reopened.GetInt("point"));
    }

    [Fact]
    public void The_journal_files_of_a_broken_store_move_with_it()
    {
        File.WriteAllText(StorePath, "garbage");
        // SQLite looks for its journal and index under the database's name plus these endings, so
        // if they stayed behind they would lie next to the new store.
        File.WriteAllText(StorePath + "-wal", "old journal");
        File.WriteAllText(StorePath + "-shm", "old index");

        using (var store = Open())
            store.SetString("fresh", "yes");

        var aside = StorePath + ".broken-20310203040506";
        Assert.Equal("old journal", File.ReadAllText(aside + "-wal"));
        Assert.Equal("old index", File.ReadAllText(aside + "-shm"));
        using var reopened = Open();
        Assert.Equal("yes", reopened.GetString("fresh"));
    }

    [Fact]
    public void A_second_broken_store_in_the_same_second_does_not_replace_the_first()
    {
        // The clock stands still, so both files ask for the same name; the second gets "-2" added
        // instead of overwriting the first.
        File.WriteAllText(StorePath, "first garbage");
        Open().Dispose();
        File.WriteAllText(StorePath, "second garbage");
        Open().Dispose();

        Assert.Equal("first garbage", File.ReadAllText(StorePath + ".broken-20310203040506"));
        Assert.Equal("second garbage", File.ReadAllText(StorePath + ".broken-20310203040506-2"));
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_healthy_store_open_in_another_copy_is_not_moved_aside()
    {
        // Stays open until the test ends, so the second open meets a file that is in use.
        using var first = Open();
        first.SetInt("point", 3);

        using var second = Open();

        Assert.Equal(3, second.GetInt("point"));
        Assert.Empty(log);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.broken-*"));
    }

    /// <summary>
    /// Leaves a damaged file at StorePath with no store open on it. The names must match the rows
    /// of the theory above; an unknown one throws.
    /// </summary>
    private void MakeBrokenStore(string damage)
    {
        switch (damage)
        {
            case "text instead of a database":
                File.WriteAllBytes(StorePath, Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("not a store; ", 500))));
                break;
            case "another program's database":
                // A valid SQLite database, so opening it succeeds and only its contents show that
                // it is not a store.
                Sql("CREATE TABLE scores (name TEXT, score INTEGER); INSERT INTO scores VALUES ('x', 1);");
                break;
            case "our marks with another table layout":
                // A real store is made first, so that whatever else marks the file as ours remains
                // when the table is swapped.
                using (var store = Open())
                    store.SetInt("point", 1);
                Sql("DROP TABLE entries; CREATE TABLE entries (key TEXT PRIMARY KEY, value TEXT);");
                break;
            case "a damaged page":
                using (var store = Open())
                {
                    // The values alone come to 2000 × 40 = 80,000 bytes, so the file reaches well
                    // past the range overwritten below.
                    store.WriteBatch(batch =>
                    {
                        for (var i = 0; i < 2000; i++)
                            batch.SetString($"key{i}", new string('v', 40));
                    });
                }
                using (var file = new FileStream(StorePath, FileMode.Open, FileAccess.Write))
                {
                    // Overwrites bytes 4096 to 8191. The start of the file, with SQLite's header,
                    // stays intact, so the file still looks like a database.
                    file.Position = 4096;
                    file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
        Assert.Empty(log);
        // With no journal left, the main file holds the whole store, and comparing that one file
        // is enough.
        Assert.False(File.Exists(StorePath + "-wal"));
    }

    // Runs sql on the table with its rules taken off (no STRICT, NOT NULL or CHECK), then puts its definition back.
    private void WithLooseTable(string sql)
    {
        // Read before the change, since afterwards the schema holds only the loose text.
        var definition = SqlScalar("SELECT sql FROM sqlite_schema WHERE name = 'entries'");
        // The columns keep their order because the inserts name none. WITHOUT ROWID decides how
        // rows are laid out in the file, so it has to agree with the table that is already there.
        const string loose = "CREATE TABLE entries (key PRIMARY KEY, kind, value) WITHOUT ROWID";
        // Changes only the stored text of the definition; no row is rewritten or checked. The next
        // call opens a new connection, which reads the schema afresh and so follows the loose
        // rules.
        Sql($"PRAGMA writable_schema = ON; UPDATE sqlite_schema SET sql = '{loose}' WHERE name = 'entries';");
        Sql(sql);
        // The definition is placed inside a quoted SQL string, so each single quote in it is
        // doubled.
        Sql($"PRAGMA writable_schema = ON; UPDATE sqlite_schema SET sql = '{definition.Replace("'", "''")}' WHERE name = 'entries';");
    }

    private string SqlScalar(string sql)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (string)command.ExecuteScalar()!;
    }

    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StorePath, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private void Sql(string sql)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
