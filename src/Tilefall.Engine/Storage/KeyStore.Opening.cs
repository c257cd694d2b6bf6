using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tilefall.Engine.Storage;

// Opening the file: durability settings, the schema, loading the in-memory copy, moving aside a file that is
// not a readable store, and carrying on in memory when the file cannot be written.
public sealed partial class KeyStore
{
    /// <summary>The store's file name inside its folder.</summary>
    public const string FileName = "progress.db";

    // Marks the file as ours in the SQLite header ("TFKV"); the schema version sits in user_version.
    private const long ApplicationId = 0x54464B56;
    private const long SchemaVersion = 1;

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
    /// fresh store takes its place; a value that cannot be read is left out and logged, the rest kept. A file
    /// that can be read but not written, or not opened at all, does not stop the game: the store opens on
    /// what could be read, with <see cref="Problem"/> set.
    /// </summary>
    public static KeyStore Open(string directory, Action<string> log) => Open(directory, log, WallClockUtc);

    /// <inheritdoc cref="Open(string, Action{string})"/>
    /// <param name="utcNow">The wall clock that names a file moved aside.</param>
    public static KeyStore Open(string directory, Action<string> log, Func<DateTime> utcNow)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(utcNow);
        var store = new KeyStore(Path.GetFullPath(Path.Combine(directory, FileName)), log);
        try
        {
            Directory.CreateDirectory(directory);
            store.Load();
            if (store.leftOut > 0)
                store.KeepCopy(utcNow());
        }
        catch (Exception error) when (IsUnreadableFile(error))
        {
            if (store.MoveAside(error, utcNow()))
                store.LoadOrKeepInMemory();
        }
        catch (Exception error) when (SaveFailure.Covers(error))
        {
            store.KeepInMemory(error);
        }
        return store;
    }

    // Only a file whose content is wrong is moved aside. Busy, permission or disk errors say nothing about
    // the file, and moving a healthy store that another copy holds locked would hide the player's progress.
    private static bool IsUnreadableFile(Exception error) =>
        error is BrokenStoreException
        || error is SqliteException { SqliteErrorCode: raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB };

    private void LoadOrKeepInMemory()
    {
        try
        {
            Load();
        }
        catch (Exception error) when (SaveFailure.Covers(error))
        {
            KeepInMemory(error);
        }
    }

    /// <summary>Opens the file, checks it and reads every value; lays out a new file. Throws what it meets.</summary>
    private void Load()
    {
        link = Connect();
        try
        {
            ReadOrLayOut();
        }
        catch
        {
            DropConnection();
            throw;
        }
        readFromFile = true;
        if (link is { ReadOnly: true })
            Report(new SaveFailure(SaveProblem.ReadOnly, "the save file or its folder is read-only", "SQLite opened it for reading only"));
    }

    /// <summary>A connection to the file, checked to be empty or ours before anything on it changes the file.</summary>
    private StoreConnection Connect()
    {
        // Anything wrong with the file must be found before SQLite changes it (it would switch the journal
        // mode in the header, or take over and delete journal files beside it), so that the file moved aside
        // is the file as it was found.
        CheckHeader(FilePath);
        var opened = StoreConnection.Open(FilePath, BusyTimeout);
        try
        {
            using (opened.Connection.BeginTransaction(deferred: true))
                CheckOwner(opened.Connection);
            if (!opened.ReadOnly)
            {
                // WAL with a full sync on every commit: a write has reached the disk when it returns.
                // fullfsync asks for a real flush where plain fsync stops at the drive's cache.
                Execute(opened.Connection, "PRAGMA journal_mode = WAL");
                Execute(opened.Connection, "PRAGMA synchronous = FULL");
                Execute(opened.Connection, "PRAGMA fullfsync = ON");
            }
            return opened;
        }
        catch
        {
            opened.Dispose();
            throw;
        }
    }

    // A store is read under a read lock alone, which another copy's writes do not hold up; only a new file
    // is laid out, under the write lock, so two copies starting on it do not both do it.
    private void ReadOrLayOut()
    {
        var connection = link!.Connection;
        using (connection.BeginTransaction(deferred: true))
        {
            if (ReadIfLaidOut(connection))
            {
                link.Verified = true;
                return;
            }
        }
        if (link.ReadOnly)
            return;
        try
        {
            link.BeginWrite();
            try
            {
                // Asked again under the lock: another copy may have laid out the file since.
                if (!ReadIfLaidOut(connection))
                    CreateSchema(connection);
                link.Commit();
            }
            catch
            {
                link.Rollback();
                throw;
            }
            link.Verified = true;
        }
        catch (SqliteException error) when (!IsUnreadableFile(error))
        {
            // A new file that cannot be laid out now (a full disk, a lock held elsewhere): it holds nothing to
            // read, and the first write that works lays it out.
            if (!SaveFailure.KeepsConnection(error))
                DropConnection();
            Report(SaveFailure.Of(error));
        }
    }

    /// <summary>Reads every value of a laid-out store into memory; false for an empty file.</summary>
    private bool ReadIfLaidOut(SqliteConnection connection)
    {
        CheckOwner(connection);
        if (Scalar(connection, "SELECT count(*) FROM sqlite_schema") == 0)
            return false;
        CheckColumns(connection);
        CheckIntegrity(connection);
        ReadAll(connection);
        return true;
    }

    /// <summary>
    /// The file cannot be opened for writing: play goes on with what can be read of it. With no journal beside
    /// the file that might hold commits it lacks, the file is read as it stands; otherwise, or if even that
    /// fails, the store starts empty and never writes over the file it could not read.
    /// </summary>
    private void KeepInMemory(Exception error)
    {
        DropConnection();
        values.Clear();
        readFromFile = TryReadUnchanging() || !AnythingAt(FilePath);
        Report(SaveFailure.Of(error));
    }

    private bool TryReadUnchanging()
    {
        var journal = new FileInfo(FilePath + "-wal");
        if (!File.Exists(FilePath) || (journal.Exists && journal.Length > 0))
            return false;
        try
        {
            using var connection = StoreConnection.OpenUnchanging(FilePath);
            using var read = connection.BeginTransaction(deferred: true);
            _ = ReadIfLaidOut(connection);
            return true;
        }
        catch (Exception error) when (SaveFailure.Covers(error))
        {
            values.Clear();
            return false;
        }
    }

    // A file, a folder or a link (even one to nothing) at the path: something this store did not read.
    private static bool AnythingAt(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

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

    /// <summary>
    /// Inside a write transaction on a file not checked yet: true if it was empty and is now laid out, false if
    /// it already is a store of ours. Throws if it is something else.
    /// </summary>
    private static bool PrepareFile(SqliteConnection connection)
    {
        CheckOwner(connection);
        if (Scalar(connection, "SELECT count(*) FROM sqlite_schema") == 0)
        {
            CreateSchema(connection);
            return true;
        }
        CheckColumns(connection);
        return false;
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

    // A damaged page or index breaks the file; a row whose value breaks the table's rules (written by hand with
    // the checks off, or a changed byte inside one record) is one unreadable value, which the reading skips.
    private static void CheckIntegrity(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var line = reader.GetString(0);
            if (line == "ok" || IsRowRuleBroken(line))
                continue;
            throw new BrokenStoreException($"integrity check failed: {line}");
        }
    }

    private static bool IsRowRuleBroken(string line) =>
        line.StartsWith("CHECK constraint failed in entries", StringComparison.Ordinal)
        || line.StartsWith("NULL value in entries.", StringComparison.Ordinal)
        || (line.StartsWith("non-", StringComparison.Ordinal) && line.Contains(" value in entries.", StringComparison.Ordinal));

    private void ReadAll(SqliteConnection connection)
    {
        values.Clear();
        leftOut = 0;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM entries";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetValue(0);
            var read = (key, reader.GetValue(1), reader.GetValue(2)) switch
            {
                (string, (long)StoredKind.Int, long n) when n is >= int.MinValue and <= int.MaxValue => StoredValue.OfInt((int)n),
                (string, (long)StoredKind.Float, long n) when n is >= int.MinValue and <= int.MaxValue =>
                    new StoredValue(StoredKind.Float, (int)n, null),
                (string, (long)StoredKind.Text, string words) => StoredValue.OfText(words),
                _ => (StoredValue?)null,
            };
            if (key is string name && read is { } value)
            {
                values[name] = value;
                continue;
            }
            leftOut++;
            log(key is string text
                ? $"Key-value store {FilePath}: the value under '{text}' cannot be read ({Describe(reader)}); left out, the rest is kept."
                : $"Key-value store {FilePath}: a value under a key that is not text cannot be read ({Describe(reader)}); left out, the rest is kept.");
        }
    }

    private static string Describe(SqliteDataReader reader) =>
        $"type tag {Shown(reader.GetValue(1))}, value {Shown(reader.GetValue(2))}";

    private static string Shown(object cell) => cell switch
    {
        DBNull => "NULL",
        string text => $"'{(text.Length > 40 ? text[..40] + "…" : text)}'",
        byte[] bytes => $"{bytes.Length} byte(s) of binary data",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => cell.ToString() ?? "",
    };

    /// <summary>
    /// Renames the file (and its journal files) to &lt;file&gt;.broken-&lt;UTC yyyyMMddHHmmss&gt;, never over an
    /// earlier one, and says so. False when the file cannot be moved: then nothing is written over it.
    /// </summary>
    private bool MoveAside(Exception error, DateTime utc)
    {
        var stem = $"{FilePath}.broken-{utc.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
        var aside = stem;
        try
        {
            for (var n = 2; File.Exists(aside) || CompanionSuffixes.Any(s => File.Exists(aside + s)); n++)
                aside = $"{stem}-{n}";
            File.Move(FilePath, aside);
            foreach (var suffix in CompanionSuffixes)
            {
                if (File.Exists(FilePath + suffix))
                    File.Move(FilePath + suffix, aside + suffix);
            }
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            log($"Key-value store {FilePath} could not be read ({error.Message}) nor moved aside ({moveError.Message}); it is left as it is.");
            values.Clear();
            readFromFile = false;
            Report(new SaveFailure(SaveProblem.Unavailable, "the save file cannot be read", error.Message));
            return false;
        }
        log($"Key-value store {FilePath} could not be read ({error.Message}); moved it to {aside} and started a fresh store.");
        return true;
    }

    /// <summary>
    /// A store holding values it could not read is copied whole, as it stands, to &lt;file&gt;.unreadable-&lt;UTC
    /// yyyyMMddHHmmss&gt; before anything can write over those values (the game writes a key it finds missing), and
    /// the log says where.
    /// </summary>
    private void KeepCopy(DateTime utc)
    {
        var stem = $"{FilePath}.unreadable-{utc.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
        var copy = stem;
        try
        {
            for (var n = 2; File.Exists(copy); n++)
                copy = $"{stem}-{n}";
            if (link is null)
                return;
            using var command = link.Connection.CreateCommand();
            command.CommandText = "VACUUM INTO $copy";
            command.Parameters.AddWithValue("$copy", copy);
            command.ExecuteNonQuery();
        }
        catch (Exception error) when (error is SqliteException or IOException or UnauthorizedAccessException)
        {
            log($"Key-value store {FilePath}: the {leftOut} value(s) left out could not be copied aside ({error.Message}); they stay in the file until their keys are written.");
            return;
        }
        log($"Key-value store {FilePath}: the file as it was, with the {leftOut} value(s) left out, is kept at {copy}.");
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
