using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tilefall.Engine.Storage;

/// <summary>Why the store cannot save at the moment; <see cref="None"/> while every value is on disk.</summary>
public enum SaveProblem
{
    None,

    /// <summary>The file, its journal or its folder may not be written.</summary>
    ReadOnly,

    /// <summary>The disk (or the file's size limit) is full.</summary>
    DiskFull,

    /// <summary>Another program holds the file's write lock.</summary>
    Locked,

    /// <summary>The file cannot be opened or read, the disk reported an error, or the file is not a store any more.</summary>
    Unavailable,
}

/// <summary>The saved progress was not read at the start, so this process must not write over it.</summary>
internal sealed class StoreNotReadException() : Exception("this game started without reading it, so nothing is written over it");

/// <summary>A failed save put in words: what kind, a short reason a player can act on, and the system's own message.</summary>
internal readonly record struct SaveFailure(SaveProblem Kind, string Reason, string Detail)
{
    /// <summary>The failures a save or an open can meet that come from the file's surroundings, not from our code.</summary>
    public static bool Covers(Exception error) =>
        error is SqliteException or IOException or UnauthorizedAccessException or BrokenStoreException or StoreNotReadException;

    public static SaveFailure Of(Exception error) => new(KindOf(error), ReasonOf(error), error.Message);

    /// <summary>
    /// Whether the connection that met <paramref name="error"/> can be used for the next try. A full disk or a lock
    /// held elsewhere passes; a connection SQLite opened read-only, or one whose file went away or broke, is
    /// replaced by a new one, which sees the file as it is then.
    /// </summary>
    public static bool KeepsConnection(Exception error) =>
        error is StoreNotReadException
        || error is SqliteException { SqliteErrorCode: raw.SQLITE_FULL or raw.SQLITE_BUSY or raw.SQLITE_LOCKED };

    private static SaveProblem KindOf(Exception error) => error switch
    {
        SqliteException { SqliteExtendedErrorCode: raw.SQLITE_READONLY_DBMOVED } => SaveProblem.Unavailable,
        SqliteException { SqliteErrorCode: raw.SQLITE_FULL } => SaveProblem.DiskFull,
        SqliteException { SqliteErrorCode: raw.SQLITE_READONLY or raw.SQLITE_PERM or raw.SQLITE_AUTH } => SaveProblem.ReadOnly,
        UnauthorizedAccessException => SaveProblem.ReadOnly,
        SqliteException { SqliteErrorCode: raw.SQLITE_BUSY or raw.SQLITE_LOCKED } => SaveProblem.Locked,
        _ => SaveProblem.Unavailable,
    };

    private static string ReasonOf(Exception error) => error switch
    {
        SqliteException { SqliteExtendedErrorCode: raw.SQLITE_READONLY_DBMOVED } => "the save file was moved or deleted",
        SqliteException { SqliteErrorCode: raw.SQLITE_FULL } => "the disk is full",
        SqliteException { SqliteErrorCode: raw.SQLITE_READONLY or raw.SQLITE_PERM or raw.SQLITE_AUTH } => "the save file or its folder is read-only",
        UnauthorizedAccessException => "the save file or its folder may not be written",
        SqliteException { SqliteErrorCode: raw.SQLITE_BUSY or raw.SQLITE_LOCKED } => "another program holds the save file locked",
        SqliteException { SqliteErrorCode: raw.SQLITE_CANTOPEN } => "the save file cannot be opened",
        SqliteException { SqliteErrorCode: raw.SQLITE_IOERR } => "the disk reported an error",
        SqliteException { SqliteErrorCode: raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB } or BrokenStoreException =>
            "the save file is damaged or was replaced",
        StoreNotReadException => "the saved progress could not be read at the start",
        _ => "the save file cannot be written",
    };
}
