namespace Tilefall.Engine.Storage;

/// <summary>
/// Writes collected by <see cref="KeyStore.WriteBatch"/>. Nothing reaches the store while the batch is being
/// filled; when the callback returns, every write is applied in order and committed as one transaction.
/// </summary>
public sealed class KeyStoreBatch
{
    private bool closed;

    internal KeyStoreBatch()
    {
    }

    internal List<BatchOperation> Operations { get; } = [];

    public void SetInt(string key, int value) => Add(BatchOperation.Set(key, StoredValue.OfInt(value)));

    public void SetFloat(string key, float value) => Add(BatchOperation.Set(key, StoredValue.OfFloat(value)));

    public void SetString(string key, string value) => Add(BatchOperation.Set(key, StoredValue.OfText(value)));

    public void DeleteKey(string key) => Add(new BatchOperation(BatchOperationKind.Delete, key, default));

    public void DeleteAll() => Add(new BatchOperation(BatchOperationKind.DeleteAll, null, default));

    internal void Close() => closed = true;

    private void Add(BatchOperation operation)
    {
        // A batch kept past its callback would otherwise drop its writes without a word.
        if (closed)
            throw new InvalidOperationException("This batch has already been applied; write inside the WriteBatch callback.");
        if (operation.Kind != BatchOperationKind.DeleteAll)
            ArgumentNullException.ThrowIfNull(operation.Key, "key");
        Operations.Add(operation);
    }
}

internal enum BatchOperationKind : byte
{
    Set,
    Delete,
    DeleteAll,
}

internal readonly record struct BatchOperation(BatchOperationKind Kind, string? Key, StoredValue Value)
{
    public static BatchOperation Set(string key, StoredValue value) => new(BatchOperationKind.Set, key, value);
}
