/*
 * Tests that a data folder can be held by one DataFolderLock at a time, within this process and
 * across processes. TryTake answers null when the folder is already held, and otherwise a lock
 * whose Held property is checked. For the cross-process cases a StoreProbe child takes the lock
 * and prints "held" or "unheld", and the test reads that line before it makes its own attempt.
 */
using System.Runtime.Versioning;
using Tilefall.Engine.Storage;

namespace Tilefall.Engine.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_second_lock_on_a_folder_is_refused_until_the_first_is_let_go()
    {
        // The block disposes the first lock before the next attempt. A using declaration would
        // keep it to the end of the method, and the last TryTake would be refused.
        using (var first = DataFolderLock.TryTake(folder.Path))
        {
            Assert.NotNull(first);
            Assert.True(first.Held);
            Assert.Null(DataFolderLock.TryTake(folder.Path));
        }

        using var again = DataFolderLock.TryTake(folder.Path);
        Assert.NotNull(again);
        Assert.True(again.Held);
    }

    [Fact]
    public void Locks_on_different_folders_do_not_meet()
    {
        using var other = new TempFolder();
        using var first = DataFolderLock.TryTake(folder.Path);
        using var second = DataFolderLock.TryTake(other.Path);

        Assert.True(first!.Held);
        Assert.True(second!.Held);
    }

    [Fact]
    public void A_lock_another_process_holds_is_refused_and_freed_when_that_process_is_killed()
    {
        using var game = new StoreProbe("hold-folder", folder.Path);
        // Waiting for this line means the child already has the lock, so the two processes do not
        // race for it.
        Assert.Equal("held", game.ReadLine());

        Assert.Null(DataFolderLock.TryTake(folder.Path));
        // A killed child runs no cleanup of its own, so the lock has to end with its process.
        game.Kill();

        using var after = DataFolderLock.TryTake(folder.Path);
        Assert.True(after!.Held);
    }

    // The child is bound by the folder's permissions (as root the tests drop it to an unprivileged user).
    [UnprivilegedFact]
    [UnsupportedOSPlatform("windows")]
    public void A_read_only_folder_is_locked_through_its_lock_file_or_left_unlocked_without_one()
    {
        // The mode is put back in the finally block, so even after a failed assertion the folder
        // can be emptied.
        var writable = File.GetUnixFileMode(folder.Path);
        File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        try
        {
            using (var without = new StoreProbe(ChildProcess.Unprivileged, "hold-folder", folder.Path))
                Assert.Equal("unheld", without.ReadLine());

            File.WriteAllText(folder.File(DataFolderLock.FileName), "");
            // The child still gets "held" with read permission alone on the lock file.
            File.SetUnixFileMode(folder.File(DataFolderLock.FileName), UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            using var game = new StoreProbe(ChildProcess.Unprivileged, "hold-folder", folder.Path);
            Assert.Equal("held", game.ReadLine());
            Assert.Null(DataFolderLock.TryTake(folder.Path));
        }
        finally
        {
            File.SetUnixFileMode(folder.Path, writable);
        }
    }
}
