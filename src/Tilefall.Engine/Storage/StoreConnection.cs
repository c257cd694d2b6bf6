using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tilefall.Engine.Storage;

/// <summary>One open connection to the store's file and the write commands prepared on it.</summary>
internal sealed class StoreConnection : IDisposable
{
    private int busyTimeout = -1;

    private StoreConnection(SqliteConnection connection)
    {
        Connection = connection;
        // SQLite falls back to read-only when the file may not be written; every write would then fail.
        ReadOnly = raw.sqlite3_db_readonly(connection.Handle, "main") == 1;
        // Keys and values only ever travel as bound parameters.
        Upsert = Command(
            "INSERT INTO entries (key, kind, value) VALUES ($key, $kind, $value) "
            + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            "$key", "$kind", "$value");
        Delete = Command("DELETE FROM entries WHERE key = $key", "$key");
        DeleteAll = Command("DELETE FROM entries");
    }

    public SqliteConnection Connection { get; }

    public bool ReadOnly { get; }

    /// <summary>The file's layout has been checked on this connection and its table exists.</summary>
    public bool Verified { get; set; }

    public SqliteCommand Upsert { get; }

    public SqliteCommand Delete { get; }

    public SqliteCommand DeleteAll { get; }

    /// <summary>Opens the file read-write (or read-only when SQLite can only do that), not pooled.</summary>
    public static StoreConnection Open(string path, int busyTimeoutMilliseconds)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, in the way of a rename or a reopen.
            Pooling = false,
            // The library retries a busy statement for this many seconds (30 unless told): no longer than SQLite waits.
            DefaultTimeout = Math.Max(1, busyTimeoutMilliseconds / 1000),
        }.ToString());
        try
        {
            connection.Open();
            var opened = new StoreConnection(connection);
            opened.UseBusyTimeout(busyTimeoutMilliseconds);
            return opened;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens the file for reading only, without its journal and without taking locks: for a file whose journal
    /// cannot be opened. Only right when no journal holds commits the file lacks.
    /// </summary>
    public static SqliteConnection OpenUnchanging(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = $"file:{UriPath(path)}?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Takes the write lock (BEGIN IMMEDIATE), waiting at most the busy timeout. The statement goes straight to
    /// SQLite: the library's commands would retry a busy answer until their own command timeout ran out on top.
    /// </summary>
    public void BeginWrite() => Check(raw.sqlite3_exec(Connection.Handle, "BEGIN IMMEDIATE"));

    public void Commit() => Check(raw.sqlite3_exec(Connection.Handle, "COMMIT"));

    /// <summary>Rolls back the write transaction, if SQLite has not already done so itself.</summary>
    public void Rollback()
    {
        if (raw.sqlite3_get_autocommit(Connection.Handle) == 0)
            Check(raw.sqlite3_exec(Connection.Handle, "ROLLBACK"));
    }

    /// <summary>How long a write waits for the write lock another connection holds.</summary>
    public void UseBusyTimeout(int milliseconds)
    {
        if (milliseconds == busyTimeout)
            return;
        using var command = Connection.CreateCommand();
        command.CommandText = $"PRAGMA busy_timeout = {milliseconds}";
        command.ExecuteNonQuery();
        busyTimeout = milliseconds;
    }

    public void Dispose()
    {
        Upsert.Dispose();
        Delete.Dispose();
        DeleteAll.Dispose();
        Connection.Dispose();
    }

    private void Check(int result) => SqliteException.ThrowExceptionForRC(result, Connection.Handle);

    private SqliteCommand Command(string sql, params string[] parameterNames)
    {
        var command = Connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameterNames)
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    // A path as the path part of an SQLite file URI: every byte but the plain ones percent-encoded, so spaces,
    // '?', '#' and '%' in folder names stay part of the path.
    private static string UriPath(string path)
    {
        var text = new System.Text.StringBuilder();
        if (!path.StartsWith('/'))
            text.Append('/');
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(path.Replace('\\', '/')))
        {
            var c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '.' or '_' or '~' or ':')
                text.Append(c);
            else
                text.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }
}
