using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tilefall.Engine.Storage;

// Opening the file: durability settings, the schema, loading the in-memory copy, and moving aside a file
// that is not a readable store.
public sealed partial class KeyStore
{
    /// <summary>The store's file name inside its folder.</summary>
    public const string FileName = "progress.db";

    // Marks the file as ours in the SQLite header ("TFKV"); the schema version sits in user_version.
    private const long ApplicationId = 0x54464B56;
    private const long SchemaVersion = 1;

    // How long a write waits for another running copy that holds the write lock.
    private const int BusyTimeoutMilliseconds = 10_000;

    // Beside the database: SQLite's journal files, which belong to it and move with it.
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    private static readonly (string Name, string Type, long NotNull, long PrimaryKey)[] Columns =
    [
        ("key", "TEXT", 1, 1),
        ("kind", "INTEGER", 1, 0),
        ("value", "ANY", 1, 0),
    ];

    /// <summary>
    /// Opens (or creates) <see cref="FileName"/> in <paramref name="directory"/>. A file that is not a readable
    /// store is renamed aside with the time it was found, <paramref name="log"/> is told both paths, and a
    /// fresh store takes its place.
    /// </summary>
    public static KeyStore Open(string directory, Action<string> log) => Open(directory, log, WallClockUtc);

    /// <inheritdoc cref="Open(string, Action{string})"/>
    /// <param name="utcNow">The wall clock that names a file moved aside.</param>
    public static KeyStore Open(string directory, Action<string> log, Func<DateTime> utcNow)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(utcNow);
        Directory.CreateDirectory(directory);
        var path = Path.GetFullPath(Path.Combine(directory, FileName));
        try
        {
            return Attach(path);
        }
        catch (Exception error) when (IsUnreadableFile(error))
        {
            var aside = MoveAside(path, utcNow());
            log($"Key-value store {path} could not be read ({error.Message}); moved it to {aside} and started a fresh store.");
            return Attach(path);
        }
    }

    // Only a file whose content is wrong is moved aside. Busy, permission or disk errors say nothing about
    // the file, and moving a healthy store that another copy holds locked would hide the player's progress.
    private static bool IsUnreadableFile(Exception error) =>
        error is BrokenStoreException
        || error is SqliteException { SqliteErrorCode: raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB };

    private static KeyStore Attach(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, in the way of a rename or a reopen.
            Pooling = false,
        }.ToString());
        try
        {
            // Anything wrong with the file must be found before SQLite changes it (it would switch the journal
            // mode in the header, or take over and delete journal files beside it), so that the file moved
            // aside is the file as it was found.
            CheckHeader(path);
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMilliseconds}");
            using (connection.BeginTransaction(deferred: true))
                CheckOwner(connection);
            // WAL with a full sync on every commit: a write has reached the disk when it returns.
            // fullfsync asks for a real flush where plain fsync stops at the drive's cache.
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection, "PRAGMA fullfsync = ON");
            var values = LoadOrCreate(connection);
            return new KeyStore(path, connection, values);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void CheckHeader(string path)
    {
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        Span<byte> header = stackalloc byte[16];
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            // An empty file is a new database; SQLite lays it out.
            if (read > 0 && (read < magic.Length || !header.SequenceEqual(magic)))
                throw new BrokenStoreException("not an SQLite database");
        }
        catch (FileNotFoundException)
        {
            // A new store.
        }
    }

    // Read only: whether the file is empty or carries this store's marks. Run inside a transaction, so the
    // three answers come from one state of the file even while another copy lays out a new one.
    private static void CheckOwner(SqliteConnection connection)
    {
        var applicationId = Scalar(connection, "PRAGMA application_id");
        var version = Scalar(connection, "PRAGMA user_version");
        var objects = Scalar(connection, "SELECT count(*) FROM sqlite_schema");
        if (applicationId == 0 && version == 0 && objects == 0)
            return;
        if (applicationId != ApplicationId || version != SchemaVersion)
            throw new BrokenStoreException("not a key-value store of this version");
    }

    // Under the write lock, so two copies starting on a new file do not both lay out the schema.
    private static Dictionary<string, StoredValue> LoadOrCreate(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction(deferred: false);
        // Asked again under the lock: another copy may have laid out a new file since.
        CheckOwner(connection);
        if (Scalar(connection, "SELECT count(*) FROM sqlite_schema") == 0)
            CreateSchema(connection);
        else
            CheckColumns(connection);
        CheckIntegrity(connection);
        var values = ReadAll(connection);
        transaction.Commit();
        return values;
    }

    private static void CreateSchema(SqliteConnection connection)
    {
        // kind: 1 int, 2 float (its 32-bit pattern), 3 string. STRICT keeps each value's storage class.
        Execute(connection,
            """
            CREATE TABLE entries (
                key TEXT PRIMARY KEY NOT NULL,
                kind INTEGER NOT NULL,
                value ANY NOT NULL,
                CHECK ((kind IN (1, 2) AND typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647)
                    OR (kind = 3 AND typeof(value) = 'text'))
            ) STRICT, WITHOUT ROWID
            """);
        Execute(connection, $"PRAGMA application_id = {ApplicationId}");
        Execute(connection, $"PRAGMA user_version = {SchemaVersion}");
    }

    private static void CheckColumns(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, type, \"notnull\", pk FROM pragma_table_info('entries') ORDER BY cid";
        using var reader = command.ExecuteReader();
        var index = 0;
        while (reader.Read())
        {
            var column = (reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3));
            if (index >= Columns.Length || column != Columns[index])
                throw new BrokenStoreException("unexpected table layout");
            index++;
        }
        if (index != Columns.Length)
            throw new BrokenStoreException("unexpected table layout");
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        var result = command.ExecuteScalar() as string;
        if (result != "ok")
            throw new BrokenStoreException($"integrity check failed: {result}");
    }

    private static Dictionary<string, StoredValue> ReadAll(SqliteConnection connection)
    {
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM entries";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            values[key] = (reader.GetInt64(1), reader.GetValue(2)) switch
            {
                ((long)StoredKind.Int, long n) when n is >= int.MinValue and <= int.MaxValue => StoredValue.OfInt((int)n),
                ((long)StoredKind.Float, long n) when n is >= int.MinValue and <= int.MaxValue =>
                    new StoredValue(StoredKind.Float, (int)n, null),
                ((long)StoredKind.Text, string text) => StoredValue.OfText(text),
                _ => throw new BrokenStoreException("a stored value has no readable type"),
            };
        }
        return values;
    }

    // Renames the file (and its journal files) to <file>.broken-<UTC yyyyMMddHHmmss>, never over an earlier one.
    private static string MoveAside(string path, DateTime utc)
    {
        var stem = $"{path}.broken-{utc.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
        var aside = stem;
        for (var n = 2; File.Exists(aside) || CompanionSuffixes.Any(s => File.Exists(aside + s)); n++)
            aside = $"{stem}-{n}";
        File.Move(path, aside);
        foreach (var suffix in CompanionSuffixes)
        {
            if (File.Exists(path + suffix))
                File.Move(path + suffix, aside + suffix);
        }
        return aside;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    // Names of files moved aside need the wall-clock time a person reads; the engine's game clock is not that.
#pragma warning disable RS0030
    private static DateTime WallClockUtc() => DateTime.UtcNow;
#pragma warning restore RS0030
}
