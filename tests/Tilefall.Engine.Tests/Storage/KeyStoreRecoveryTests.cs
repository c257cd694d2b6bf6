using System.Text;
using Microsoft.Data.Sqlite;
using Tilefall.Engine.Storage;

namespace Tilefall.Engine.Tests.Storage;

public sealed class KeyStoreRecoveryTests : IDisposable
{
    private static readonly DateTime FoundAt = new(2031, 2, 3, 4, 5, 6, DateTimeKind.Utc);

    private readonly TempFolder folder = new();
    private readonly List<string> log = [];

    public KeyStoreRecoveryTests() => StorePath = folder.File("progress.db");

    private string StorePath { get; }

    public void Dispose() => folder.Dispose();

    private KeyStore Open() => KeyStore.Open(folder.Path, log.Add, () => FoundAt);

    [Theory]
    [InlineData("text instead of a database")]
    [InlineData("another program's database")]
    [InlineData("our marks with another table layout")]
    [InlineData("a value stored under no readable type")]
    [InlineData("a damaged page")]
    public void An_unreadable_store_is_moved_aside_logged_and_replaced(string damage)
    {
        MakeBrokenStore(damage);
        var original = File.ReadAllBytes(StorePath);
        var aside = StorePath + ".broken-20310203040506";

        using (var store = Open())
        {
            Assert.False(store.HasKey("point"));
            store.SetInt("point", 12);
        }

        Assert.Equal(original, File.ReadAllBytes(aside));
        var line = Assert.Single(log);
        Assert.Contains(StorePath, line);
        Assert.Contains(aside, line);

        using var reopened = Open();
        Assert.Equal(12, reopened.GetInt("point"));
        Assert.Single(log);
    }

    [Fact]
    public void The_journal_files_of_a_broken_store_move_with_it()
    {
        File.WriteAllText(StorePath, "garbage");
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
        using var first = Open();
        first.SetInt("point", 3);

        using var second = Open();

        Assert.Equal(3, second.GetInt("point"));
        Assert.Empty(log);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.broken-*"));
    }

    private void MakeBrokenStore(string damage)
    {
        switch (damage)
        {
            case "text instead of a database":
                File.WriteAllBytes(StorePath, Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("not a store; ", 500))));
                break;
            case "another program's database":
                Sql("CREATE TABLE scores (name TEXT, score INTEGER); INSERT INTO scores VALUES ('x', 1);");
                break;
            case "our marks with another table layout":
                using (var store = Open())
                    store.SetInt("point", 1);
                Sql("DROP TABLE entries; CREATE TABLE entries (key TEXT PRIMARY KEY, value TEXT);");
                break;
            case "a value stored under no readable type":
                using (var store = Open())
                    store.SetInt("point", 1);
                Sql("PRAGMA ignore_check_constraints = ON; INSERT INTO entries VALUES ('bad', 1, 'not a number');");
                break;
            case "a damaged page":
                using (var store = Open())
                {
                    store.WriteBatch(batch =>
                    {
                        for (var i = 0; i < 2000; i++)
                            batch.SetString($"key{i}", new string('v', 40));
                    });
                }
                using (var file = new FileStream(StorePath, FileMode.Open, FileAccess.Write))
                {
                    file.Position = 4096;
                    file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
        Assert.Empty(log);
        Assert.False(File.Exists(StorePath + "-wal"));
    }

    private void Sql(string sql)
    {
        var text = new SqliteConnectionStringBuilder { DataSource = StorePath, Pooling = false }.ToString();
        using var connection = new SqliteConnection(text);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
