using Microsoft.Data.Sqlite;

namespace Tilefall.Engine.Storage;

/// <summary>
/// Persistent ints, floats and strings under string keys, kept in one SQLite file.
/// </summary>
/// <remarks>
/// Reads are served from an in-memory copy of the table: it is loaded when the store opens, and this
/// process treats it as the truth from then on. Every write that changes something enters the copy and is
/// committed to disk (WAL journal, full sync) before it returns, so a crash or kill loses no write that
/// returned while <see cref="Problem"/> is unset; a write of the value this process already holds is skipped.
/// A write the file refuses (read-only, disk full, locked elsewhere) never throws: the value stays in memory,
/// where reads see it, <see cref="Problem"/> says why it cannot be saved (the log is told once), and the next
/// write tries again, committing everything kept since in one transaction.
/// Another running copy of the game may open the same file: SQLite's locks with a busy timeout keep the file
/// whole and the last committed write of a key wins on disk, but that copy's writes show here only after
/// the store is opened again. Use the store from one thread.
/// A value is read only as the type it was written as: reading a key that holds another type answers the
/// fallback, as a missing key does, and writing a key with another type replaces the value and its type.
/// </remarks>
public sealed partial class KeyStore : IDisposable
{
    // How long a write waits for another copy that holds the write lock, and, once that wait has run out,
    // how long each later try waits, so that play is held up once rather than at every write.
    private const int BusyTimeoutMilliseconds = 10_000;
    private const int LockedRetryMilliseconds = 50;

    private readonly Action<string> log;
    private readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);

    // Keys whose value in memory (or whose absence) has not reached the file, and a delete-all that has not.
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    private bool unsavedDeleteAll;

    // While WriteTogether runs: how deep the calls nest, and what memory held before, to put back if it throws.
    private int holding;
    private Dictionary<string, StoredValue?>? heldBefore;
    private HashSet<string>? heldUnsaved;
    private bool heldDeleteAll;

    // Whether the copy in memory began as the file's content (or there was no file): only then may kept
    // values be written into a store that exists.
    private bool readFromFile;

    private StoreConnection? link;
    private string? problemReason;

    // Rows the last read of the file left out because they could not be read.
    private int leftOut;
    private bool disposed;

    private KeyStore(string filePath, Action<string> log)
    {
        FilePath = filePath;
        this.log = log;
    }

    /// <summary>The store's file on disk.</summary>
    public string FilePath { get; }

    /// <summary>
    /// What keeps progress from being saved, in a sentence a player can read (null while every write reaches
    /// the disk). Set when a write fails or the file opens read-only; cleared by the next write that commits.
    /// </summary>
    public string? Problem { get; private set; }

    /// <summary>The kind of <see cref="Problem"/>.</summary>
    public SaveProblem ProblemKind { get; private set; }

    /// <summary>How long a write waits for another connection's write lock before the store reports it locked.</summary>
    internal int BusyTimeout { get; set; } = BusyTimeoutMilliseconds;

    private bool HasUnsaved => unsaved.Count > 0 || unsavedDeleteAll;

    public int GetInt(string key, int fallback = 0) =>
        TryGet(key, StoredKind.Int, out var value) ? value.Bits : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        TryGet(key, StoredKind.Float, out var value) ? value.Float : fallback;

    public string GetString(string key, string fallback = "") =>
        TryGet(key, StoredKind.Text, out var value) ? value.Text! : fallback;

    /// <summary>The prefix of the keys <see cref="KeepAside"/> writes.</summary>
    public const string AsidePrefix = "tilefall.unreadable.";

    /// <summary>
    /// Copies the value under <paramref name="key"/>, of whatever type, to <see cref="AsidePrefix"/> + key, so a value
    /// the game cannot use is kept when the game writes the key anew; returns the key it is kept under (null when the
    /// key holds nothing).
    /// </summary>
    public string? KeepAside(string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        if (!values.TryGetValue(key, out var value))
            return null;
        var aside = AsidePrefix + key;
        Write(aside, value);
        return aside;
    }

    /// <summary>Whether the key holds a whole number (false for a missing key or one holding text or a float).</summary>
    public bool HoldsInt(string key) => TryGet(key, StoredKind.Int, out _);

    /// <summary>Whether the key holds text (false for a missing key or one holding a number).</summary>
    public bool HoldsText(string key) => TryGet(key, StoredKind.Text, out _);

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
        ApplyDelete(key);
        Save();
    }

    /// <summary>Removes every key in the file, including keys another running copy wrote.</summary>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ApplyDeleteAll();
        Save();
    }

    /// <summary>
    /// Collects the writes <paramref name="writes"/> makes on the batch and, once it returns, commits them in
    /// order as one transaction: after a crash either all of them are on disk or none. If the callback
    /// throws, nothing is written. If the file refuses the batch, all of it stays in memory and is committed
    /// with the next write that succeeds, still in one transaction.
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
        // The copy follows each write as it is applied, so a batch's later writes see its earlier ones.
        foreach (var operation in batch.Operations)
        {
            switch (operation.Kind)
            {
                case BatchOperationKind.Set:
                    ApplySet(operation.Key!, operation.Value);
                    break;
                case BatchOperationKind.Delete:
                    ApplyDelete(operation.Key!);
                    break;
                case BatchOperationKind.DeleteAll:
                    ApplyDeleteAll();
                    break;
            }
        }
        Save();
    }

    /// <summary>
    /// Runs <paramref name="writes"/>, whose writes through the store's own calls (<see cref="SetInt"/>,
    /// <see cref="DeleteKey"/>, <see cref="WriteBatch"/> and the rest) enter memory at once, so later reads see them,
    /// but reach the file only when it returns, all in one transaction: after a crash either every one of them is
    /// on disk or none. Where each write is made by code of its own (points taken in one place, a skin unlocked in
    /// another), this is how they land together. If <paramref name="writes"/> throws, memory goes back to what it
    /// held before and nothing is written. A call inside another joins the outer one.
    /// </summary>
    public void WriteTogether(Action writes)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(writes);
        if (holding > 0)
        {
            writes();
            return;
        }
        heldBefore = new Dictionary<string, StoredValue?>(StringComparer.Ordinal);
        heldUnsaved = [.. unsaved];
        heldDeleteAll = unsavedDeleteAll;
        holding = 1;
        try
        {
            writes();
        }
        catch
        {
            PutBackHeld();
            throw;
        }
        finally
        {
            holding = 0;
            heldBefore = null;
            heldUnsaved = null;
        }
        Save();
    }

    /// <summary>Closes the file after one last try to save what is kept in memory; says so if that fails.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        Save();
        if (HasUnsaved)
            log($"Key-value store {FilePath}: {unsaved.Count + (unsavedDeleteAll ? 1 : 0)} change(s) made since saving stopped are lost ({problemReason}).");
        disposed = true;
        link?.Dispose();
        link = null;
    }

    /// <summary>A way for tests to make the file fill up: the most pages it may grow to (SQLite's page limit).</summary>
    internal void LimitPages(long pages)
    {
        using var command = link!.Connection.CreateCommand();
        command.CommandText = $"PRAGMA max_page_count = {pages}";
        command.ExecuteNonQuery();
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
        ApplySet(key, value);
        Save();
    }

    private void ApplySet(string key, StoredValue value)
    {
        if (values.TryGetValue(key, out var current) && current == value)
            return;
        NoteHeld(key);
        values[key] = value;
        unsaved.Add(key);
    }

    private void ApplyDelete(string key)
    {
        if (!values.ContainsKey(key))
            return;
        NoteHeld(key);
        values.Remove(key);
        unsaved.Add(key);
    }

    private void ApplyDeleteAll()
    {
        if (heldBefore is not null)
        {
            foreach (var key in values.Keys)
                NoteHeld(key);
        }
        values.Clear();
        unsaved.Clear();
        unsavedDeleteAll = true;
    }

    /// <summary>While writes are held, keeps a key's value (or its absence) from before its first change.</summary>
    private void NoteHeld(string key)
    {
        if (heldBefore is not null && !heldBefore.ContainsKey(key))
            heldBefore[key] = values.TryGetValue(key, out var before) ? before : null;
    }

    /// <summary>Undoes in memory what held writes changed; what was unsaved before is unsaved again.</summary>
    private void PutBackHeld()
    {
        foreach (var (key, before) in heldBefore!)
        {
            if (before is { } value)
                values[key] = value;
            else
                values.Remove(key);
        }
        unsaved.Clear();
        unsaved.UnionWith(heldUnsaved!);
        unsavedDeleteAll = heldDeleteAll;
    }

    /// <summary>Commits whatever memory holds that the file does not; on failure keeps it and reports the problem.</summary>
    private void Save()
    {
        if (!HasUnsaved || holding > 0)
            return;
        // A connection the last failure left unusable was dropped: a new one sees the file as it is now.
        var fresh = link is null || link.ReadOnly;
        var failure = TryCommit();
        if (failure is not null && !fresh && link is null)
            failure = TryCommit();
        if (failure is not null)
        {
            Report(SaveFailure.Of(failure));
            return;
        }
        if (ProblemKind != SaveProblem.None)
            log($"Key-value store {FilePath}: saving works again; everything kept in memory is written.");
        Problem = null;
        problemReason = null;
        ProblemKind = SaveProblem.None;
    }

    /// <summary>One try at committing everything unsaved as one transaction; the failure, or null once it is on disk.</summary>
    private Exception? TryCommit()
    {
        var writing = false;
        try
        {
            if (link is { ReadOnly: true })
                DropConnection();
            link ??= Connect();
            link.UseBusyTimeout(ProblemKind == SaveProblem.Locked ? LockedRetryMilliseconds : BusyTimeout);
            link.BeginWrite();
            writing = true;
            // In WAL mode SQLite goes on writing into a file deleted under it, where nothing would find the
            // writes again; a new connection lays out the file anew with every value.
            if (!File.Exists(FilePath))
                throw new SqliteException("the save file was deleted", SQLitePCL.raw.SQLITE_READONLY, SQLitePCL.raw.SQLITE_READONLY_DBMOVED);
            var everything = false;
            if (!link.Verified)
            {
                // A file laid out anew (it was missing, or went away during play) gets every value; an existing
                // store gets only what changed, and only if this process read it first.
                everything = PrepareFile(link.Connection);
                if (!everything && !readFromFile)
                    throw new StoreNotReadException();
            }
            if (unsavedDeleteAll)
                link.DeleteAll.ExecuteNonQuery();
            foreach (var key in everything ? (IEnumerable<string>)values.Keys : unsaved)
            {
                if (values.TryGetValue(key, out var value))
                    Upsert(link.Upsert, key, value);
                else
                    Remove(link.Delete, key);
            }
            link.Commit();
            link.Verified = true;
            readFromFile = true;
            unsaved.Clear();
            unsavedDeleteAll = false;
            return null;
        }
        catch (Exception error) when (SaveFailure.Covers(error))
        {
            if (writing)
                RollBack();
            if (!SaveFailure.KeepsConnection(error))
                DropConnection();
            return error;
        }
    }

    // Undoes a write transaction that did not commit; a connection whose rollback fails is not used again.
    private void RollBack()
    {
        try
        {
            link?.Rollback();
        }
        catch (Exception error) when (SaveFailure.Covers(error))
        {
            DropConnection();
        }
    }

    private void DropConnection()
    {
        try
        {
            link?.Dispose();
        }
        catch (Exception error) when (SaveFailure.Covers(error))
        {
            // A connection that cannot even close is left to its handle's finalizer.
        }
        link = null;
    }

    /// <summary>Records a problem; the log hears of it when it begins or changes, not at every write it blocks.</summary>
    private void Report(SaveFailure failure)
    {
        if (failure.Kind == ProblemKind && failure.Reason == problemReason)
            return;
        ProblemKind = failure.Kind;
        problemReason = failure.Reason;
        Problem = $"Progress cannot be saved: {failure.Reason}. The game keeps trying.";
        log($"Key-value store {FilePath}: progress cannot be saved: {failure.Reason} ({failure.Detail.TrimEnd('.')}). "
            + "The values stay in memory and are written at the next save that works.");
    }

    private static void Upsert(SqliteCommand upsert, string key, StoredValue value)
    {
        upsert.Parameters[0].Value = key;
        upsert.Parameters[1].Value = (long)value.Kind;
        upsert.Parameters[2].Value = value.DatabaseValue;
        upsert.ExecuteNonQuery();
    }

    private static void Remove(SqliteCommand delete, string key)
    {
        delete.Parameters[0].Value = key;
        delete.ExecuteNonQuery();
    }
}
