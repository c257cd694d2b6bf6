using Tilefall.Engine.Input;
using Tilefall.Engine.Storage;
using Tilefall.Game.Progress;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Regression;

/// <summary>
/// A save that failed once threw out of the points setter and through the frame, ending play. The store's
/// journal made a folder is a file the game can read but not write, for any user, root included.
/// </summary>
public sealed class ProgressThatCannotBeSavedTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void Points_earned_while_the_store_cannot_save_stay_in_play_and_are_saved_once_it_can()
    {
        using (var before = KeyStore.Open(data.Path, _ => { }))
        {
            before.SetInt("point", 4242);
            before.SetString("skinUnlocked", "origin,comcom,green");
            before.SetString("skinName", "green");
        }
        var journal = Path.Combine(data.Path, KeyStore.FileName + "-wal");
        Directory.CreateDirectory(journal);

        using (var stage = new Stage(data: data))
        {
            var progress = stage.World.NewStore();
            Assert.Equal(4242, progress.Point);
            Assert.Equal("green", progress.SkinName);
            GameOptions.DevKeys = true;
            stage.World.Input.Feed.PressKey(Key.A);
            stage.Frames(2);
            progress.unlockSkin("red");
            stage.Frames(2);

            Assert.Equal(999999, progress.Point);
            Assert.Equal(["origin", "comcom", "green", "red"], progress.m_lst_skin_unlock);
            Assert.NotNull(stage.Store.Problem);
            Assert.Single(stage.Lines, l => l.Contains("progress cannot be saved", StringComparison.Ordinal));

            Directory.Delete(journal);
            progress.Point += 1;
            Assert.Null(stage.Store.Problem);
        }

        using var next = new Stage(data: data);
        var reloaded = next.World.NewStore();
        Assert.Equal(1_000_000, reloaded.Point);
        Assert.Equal(["origin", "comcom", "green", "red"], reloaded.m_lst_skin_unlock);
        Assert.Equal("green", reloaded.SkinName);
    }
}
