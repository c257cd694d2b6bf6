using Microsoft.Data.Sqlite;

namespace Tilefall.Engine.Storage;

/// <summary>
/// Persistent ints, floats and strings under string keys, kept in one SQLite file.
/// </summary>
/// <remarks>
/// Reads are served from an in-memory copy of the table: it is loaded when the store opens, and this
/// process treats it as the truth from then on. Every write that changes something is committed to disk
/// (WAL journal, full sync) before it returns and only then enters the copy, so a crash or kill loses no
/// write that returned; a write of the value this process already holds is skipped.
/// Another running copy of the game may open the same file: SQLite's locks with a busy timeout keep the file
/// whole and the last committed write of a key wins on disk, but that copy's writes show here only after
/// the store is opened again. Use the store from one thread.
/// A value is read only as the type it was written as: reading a key that holds another type answers the
/// fallback, as a missing key does, and writing a key with another type replaces the value and its type.
/// </remarks>
public sealed partial class KeyStore : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly Dictionary<string, StoredValue> values;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand delete;
    private readonly SqliteCommand deleteAll;
    private bool disposed;

    private KeyStore(string filePath, SqliteConnection connection, Dictionary<string, StoredValue> values)
    {
        FilePath = filePath;
        this.connection = connection;
        this.values = values;
        // Keys and values only ever travel as bound parameters.
        upsert = Command(
            "INSERT INTO entries (key, kind, value) VALUES ($key, $kind, $value) "
            + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            "$key", "$kind", "$value");
        delete = Command("DELETE FROM entries WHERE key = $key", "$key");
        deleteAll = Command("DELETE FROM entries");
    }

    /// <summary>The store's file on disk.</summary>
    public string FilePath { get; }

    public int GetInt(string key, int fallback = 0) =>
        TryGet(key, StoredKind.Int, out var value) ? value.Bits : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        TryGet(key, StoredKind.Float, out var value) ? value.Float : fallback;

    public string GetString(string key, string fallback = "") =>
        TryGet(key, StoredKind.Text, out var value) ? value.Text! : fallback;

    /// <summary>Whether the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Write(key, StoredValue.OfInt(value));

    public void SetFloat(string key, float value) => Write(key, StoredValue.OfFloat(value));

    public void SetString(string key, string value) => Write(key, StoredValue.OfText(value));

    public void DeleteKey(string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        ApplyDelete(key, null);
    }

    /// <summary>Removes every key in the file, including keys another running copy wrote.</summary>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ApplyDeleteAll(null);
    }

    /// <summary>
    /// Collects the writes <paramref name="writes"/> makes on the batch and, once it returns, commits them in
    /// order as one transaction: after a crash either all of them are on disk or none. If the callback
    /// throws, nothing is written.
    /// </summary>
    public void WriteBatch(Action<KeyStoreBatch> writes)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(writes);
        var batch = new KeyStoreBatch();
        try
        {
            writes(batch);
        }
        finally
        {
            batch.Close();
        }
        if (batch.Operations.Count == 0)
            return;

        // The in-memory copy follows each write as it is applied (so a batch's later writes see its earlier
        // ones); if the transaction does not commit, the copy goes back to what is on disk.
        var before = new Dictionary<string, StoredValue>(values);
        using var transaction = connection.BeginTransaction(deferred: false);
        try
        {
            foreach (var operation in batch.Operations)
            {
                switch (operation.Kind)
                {
                    case BatchOperationKind.Set:
                        ApplySet(operation.Key!, operation.Value, transaction);
                        break;
                    case BatchOperationKind.Delete:
                        ApplyDelete(operation.Key!, transaction);
                        break;
                    case BatchOperationKind.DeleteAll:
                        ApplyDeleteAll(transaction);
                        break;
                }
            }
            transaction.Commit();
        }
        catch
        {
            values.Clear();
            foreach (var (key, value) in before)
                values[key] = value;
            throw;
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        upsert.Dispose();
        delete.Dispose();
        deleteAll.Dispose();
        connection.Dispose();
    }

    private bool TryGet(string key, StoredKind kind, out StoredValue value)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void Write(string key, StoredValue value)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        ApplySet(key, value, null);
    }

    private void ApplySet(string key, StoredValue value, SqliteTransaction? transaction)
    {
        if (values.TryGetValue(key, out var current) && current == value)
            return;
        upsert.Transaction = transaction;
        upsert.Parameters[0].Value = key;
        upsert.Parameters[1].Value = (long)value.Kind;
        upsert.Parameters[2].Value = value.DatabaseValue;
        upsert.ExecuteNonQuery();
        values[key] = value;
    }

    private void ApplyDelete(string key, SqliteTransaction? transaction)
    {
        if (!values.ContainsKey(key))
            return;
        delete.Transaction = transaction;
        delete.Parameters[0].Value = key;
        delete.ExecuteNonQuery();
        values.Remove(key);
    }

    private void ApplyDeleteAll(SqliteTransaction? transaction)
    {
        deleteAll.Transaction = transaction;
        deleteAll.ExecuteNonQuery();
        values.Clear();
    }

    private SqliteCommand Command(string sql, params string[] parameterNames)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameterNames)
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }
}
