namespace Tilefall.Engine.Storage;

/// <summary>The store file opened but is not one this store can read; it gets moved aside.</summary>
internal sealed class BrokenStoreException(string reason) : Exception(reason);
