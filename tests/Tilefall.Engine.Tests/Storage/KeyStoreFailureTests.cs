/*
 * Drives a KeyStore through failing writes and then through recovery. Most tests share one path:
 * save some values, block the file, write more, check that memory holds the new values, then
 * unblock it and make one further write. That last write triggers the retry, and a second store
 * opened on the same folder shows what really reached the disk. The log list collects the messages
 * of the store under test, while the checking stores discard theirs so they cannot disturb the
 * counts.
 */
using Tilefall.Engine.Storage;

namespace Tilefall.Engine.Tests.Storage;

// A file that stops taking writes during play, or cannot be written from the start: play goes on with the
// values in memory, the problem is said once, and the next write that works saves everything.
public sealed class KeyStoreFailureTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly List<string> log = [];

    public KeyStoreFailureTests() => StorePath = folder.File(KeyStore.FileName);

    private string StorePath { get; }

    public void Dispose() => folder.Dispose();

    private KeyStore Open() => KeyStore.Open(folder.Path, log.Add);

    /// <summary>
    /// The filter runs again at each use, so it sees lines logged since the last look.
    /// </summary>
    private IEnumerable<string> ProblemLines => log.Where(l => l.Contains("progress cannot be saved", StringComparison.Ordinal));

    // SQLite's page limit makes the file full where it stands: the same SQLITE_FULL a full disk gives, on the
    // real file and connection, without a small file system to fill.
    [Fact]
    public void A_disk_that_fills_during_play_keeps_every_value_in_memory_and_saves_all_of_it_once_there_is_room()
    {
        using var store = Open();
        store.SetInt("point", 4242);
        store.SetString("skinName", "green");
        // Set only after the first two values are saved, so the file has a known good state to
        // fall back on.
        store.LimitPages(1);

        // 20,000 characters need more room than the pages already in the file can offer, so this
        // is the write that fails first.
        store.SetString("big", new string('x', 20_000));
        store.SetInt("point", 4300);
        store.WriteBatch(batch =>
        {
            batch.SetInt("pair.a", 1);
            batch.SetInt("pair.b", 2);
        });
        store.DeleteKey("skinName");

        // Four writes in a row have been kept in memory by now, yet the log holds a single problem
        // line.
        Assert.Equal(SaveProblem.DiskFull, store.ProblemKind);
        Assert.Contains("the disk is full", store.Problem);
        Assert.Equal(4300, store.GetInt("point"));
        Assert.Equal(20_000, store.GetString("big").Length);
        Assert.Equal(2, store.GetInt("pair.b"));
        Assert.False(store.HasKey("skinName"));
        Assert.Single(ProblemLines);
        // A separate store reads the file itself. It still shows 4242 and "green", so neither the
        // later small writes nor the delete slipped in ahead of the one that failed.
        using (var disk = KeyStore.Open(folder.Path, _ => { }))
        {
            Assert.Equal(4242, disk.GetInt("point"));
            Assert.Equal("green", disk.GetString("skinName"));
            Assert.False(disk.HasKey("big"));
            Assert.False(disk.HasKey("pair.a"));
        }

        store.LimitPages(1_000_000);
        // Room alone is not what the test relies on: this write of an unrelated key carries all
        // the waiting changes with it, the batch and the delete included.
        store.SetInt("coins", 3);

        Assert.Null(store.Problem);
        Assert.Equal(SaveProblem.None, store.ProblemKind);
        Assert.Contains(log, l => l.Contains("saving works again", StringComparison.Ordinal));
        using var reopened = KeyStore.Open(folder.Path, _ => { });
        Assert.Equal(4300, reopened.GetInt("point"));
        Assert.Equal(20_000, reopened.GetString("big").Length);
        Assert.Equal(1, reopened.GetInt("pair.a"));
        Assert.Equal(2, reopened.GetInt("pair.b"));
        Assert.Equal(3, reopened.GetInt("coins"));
        Assert.False(reopened.HasKey("skinName"));
    }

    [Fact]
    public void A_delete_all_kept_in_memory_empties_the_file_when_saving_works_again()
    {
        using var store = Open();
        store.SetInt("old", 1);
        store.SetInt("other", 2);
        store.LimitPages(1);

        // The order inside the batch has to survive the wait. If the delete-all were replayed
        // after the set, "big" would vanish too; if it were forgotten, "old" and "other" would
        // come back.
        store.WriteBatch(batch =>
        {
            batch.DeleteAll();
            batch.SetString("big", new string('x', 20_000));
        });
        Assert.Equal(SaveProblem.DiskFull, store.ProblemKind);
        store.LimitPages(1_000_000);
        store.SetInt("point", 0);

        Assert.Null(store.Problem);
        using var reopened = KeyStore.Open(folder.Path, _ => { });
        Assert.False(reopened.HasKey("old"));
        Assert.False(reopened.HasKey("other"));
        Assert.True(reopened.HasKey("big"));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, reopened.GetInt("point", -1));
    }

    [Fact]
    public void A_file_deleted_during_play_is_written_again_whole_at_the_next_write()
    {
        using var store = Open();
        store.SetInt("point", 4242);
        store.SetString("skinName", "green");
        // The pattern also takes the journal files beside the store. The store is still open here,
        // and on Unix a deleted file stays usable through an open handle, so a write could succeed
        // without leaving anything at the path.
        foreach (var file in Directory.GetFiles(folder.Path, KeyStore.FileName + "*"))
            File.Delete(file);

        store.SetInt("coins", 1);

        Assert.Null(store.Problem);
        using var reopened = KeyStore.Open(folder.Path, _ => { });
        Assert.Equal(4242, reopened.GetInt("point"));
        Assert.Equal("green", reopened.GetString("skinName"));
        Assert.Equal(1, reopened.GetInt("coins"));
    }

    [Fact]
    public void A_journal_that_is_a_folder_leaves_the_store_readable_and_writes_wait_until_it_is_gone()
    {
        // The first store is closed before its journal path is taken over by a folder.
        using (var first = Open())
        {
            first.SetInt("point", 4242);
            first.SetString("skinName", "green");
        }
        // SQLite keeps its write-ahead journal in a file of this name, and a folder in its place
        // stops that file from being made.
        Directory.CreateDirectory(StorePath + "-wal");

        using var store = Open();
        Assert.Equal(SaveProblem.Unavailable, store.ProblemKind);
        Assert.Contains("cannot be opened", store.Problem);
        Assert.Equal(4242, store.GetInt("point"));
        Assert.Equal("green", store.GetString("skinName"));
        store.SetInt("point", 4300);
        Assert.Equal(4300, store.GetInt("point"));
        // The problem was already logged at opening, so the failed write adds no second line.
        Assert.Single(ProblemLines);

        Directory.Delete(StorePath + "-wal");
        store.SetInt("coins", 1);

        Assert.Null(store.Problem);
        using var reopened = KeyStore.Open(folder.Path, _ => { });
        Assert.Equal(4300, reopened.GetInt("point"));
        Assert.Equal("green", reopened.GetString("skinName"));
        Assert.Equal(1, reopened.GetInt("coins"));
    }

    [Fact]
    public void A_link_to_a_missing_folder_plays_in_memory_and_lays_out_the_store_once_the_folder_is_there()
    {
        var target = Path.Combine(folder.Path, "elsewhere", KeyStore.FileName);
        // The link points into a folder that does not exist, so the store can neither find a file
        // nor create one.
        File.CreateSymbolicLink(StorePath, target);

        using var store = Open();
        Assert.Equal(SaveProblem.Unavailable, store.ProblemKind);
        store.SetInt("point", 5);
        Assert.Equal(5, store.GetInt("point"));

        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        store.SetInt("coins", 1);

        Assert.Null(store.Problem);
        using var reopened = KeyStore.Open(folder.Path, _ => { });
        Assert.Equal(5, reopened.GetInt("point"));
        Assert.Equal(1, reopened.GetInt("coins"));
        // The store was created through the link, at the place it points to, rather than in place
        // of the link.
        Assert.True(File.Exists(target));
    }

    // A link to a drive not mounted yet: the game started without the player's progress, so when the drive
    // appears, what it played from defaults must not overwrite what is there.
    [Fact]
    public void A_store_that_could_not_be_read_at_the_start_is_never_written_over()
    {
        var mounted = Path.Combine(folder.Path, "drive");
        var unmounted = Path.Combine(folder.Path, "drive-away");
        // Closed before the move, so the progress of 4242 lies complete in the folder that stands
        // for the drive.
        using (var saved = KeyStore.Open(mounted, _ => { }))
            saved.SetInt("point", 4242);
        Directory.Move(mounted, unmounted);
        File.CreateSymbolicLink(StorePath, Path.Combine(mounted, KeyStore.FileName));

        using (var store = Open())
        {
            store.SetInt("point", 0);
            // The drive appears between two writes. Unlike the test above, the link now leads to a
            // file with saved values, and the store never read them, so it must refuse to write 10
            // over 4242.
            Directory.Move(unmounted, mounted);
            store.SetInt("point", 10);

            Assert.Equal(SaveProblem.Unavailable, store.ProblemKind);
            Assert.Contains("could not be read at the start", store.Problem);
            Assert.Contains(ProblemLines, l => l.Contains("nothing is written over it", StringComparison.Ordinal));
            Assert.Equal(10, store.GetInt("point"));
        }

        // Checked after the store is disposed, so a line logged while closing counts as well.
        Assert.Contains(log, l => l.Contains("are lost", StringComparison.Ordinal));
        using var disk = KeyStore.Open(mounted, _ => { });
        Assert.Equal(4242, disk.GetInt("point"));
    }

    [Fact]
    public void A_write_lock_another_process_holds_keeps_writes_in_memory_until_it_lets_go()
    {
        using (var first = Open())
            first.SetInt("point", 4242);
        using var holder = new StoreProbe("hold-write-lock", folder.Path);
        // The child must have the write lock before the store opens, or the writes below could
        // still get through.
        Assert.Equal("held", holder.ReadLine());

        using var store = Open();
        Assert.Equal(4242, store.GetInt("point"));
        // A short wait makes each blocked write give up soon instead of slowing the test.
        store.BusyTimeout = 200;
        store.SetInt("point", 4300);
        store.SetString("skinName", "green");

        Assert.Equal(SaveProblem.Locked, store.ProblemKind);
        Assert.Contains("another program holds the save file locked", store.Problem);
        Assert.Equal(4300, store.GetInt("point"));
        Assert.Single(ProblemLines);

        // Ending the child's input makes it let go and exit; the 0 is its exit code. Only after
        // that can the next write get the lock.
        Assert.Equal(0, holder.EndInput());
        store.SetInt("coins", 1);

        Assert.Null(store.Problem);
        using var reopened = KeyStore.Open(folder.Path, _ => { });
        Assert.Equal(4300, reopened.GetInt("point"));
        Assert.Equal("green", reopened.GetString("skinName"));
        Assert.Equal(1, reopened.GetInt("coins"));
    }
}
