using Tilefall.Engine.Ui;
using Tilefall.Game.Scripting.Language;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>The arenas' texts, measured with the window's own fonts.</summary>
[Collection(WindowCollection.Name)]
public sealed class ArenaTextTests
{
    /// <summary>Every UI text that follows the language fits its box in English and in Chinese, in a wide and an upright window.</summary>
    [WindowTheory]
    [InlineData("arena1", 1280, 720)]
    [InlineData("arena2", 720, 1280)]
    [InlineData("arena3", 1280, 720)]
    public void Every_text_of_the_leaderboard_and_end_panel_fits_its_box_in_both_languages(string scene, int width, int height)
    {
        using var hosted = Hosted.OpenScene(scene, width: width, height: height);
        hosted.Run(1);
        var world = hosted.World;
        var texts = new List<UiText>();
        foreach (var root in world.Objects.Where(o => o.Transform.Parent is null && !o.IsTemplate))
        {
            root.GetInDescendants(texts, includeInactive: true);
        }
        var both = texts.Where(t => t.Object.Get<AutoTextAction>() is not null).ToList();
        // The title, the two headlines, four captions and four buttons.
        Assert.True(both.Count >= 11, $"only {both.Count} texts follow the language");

        foreach (var text in both)
        {
            var box = UiRect.ScreenRectOf(text.Object);
            var words = text.Object.Get<AutoTextAction>()!;
            // A text not shown yet has its Chinese as the file wrote it; its action takes it when it first shows.
            var chinese = words.chineseText.Length > 0 ? words.chineseText : text.text;
            foreach (var said in new[] { chinese, words.englishText })
            {
                var size = world.Graphics.FontMetrics.Measure(said, (int)MathF.Round(text.ScreenFontSize));
                Assert.True(size.X <= box.Width && size.Y <= box.Height,
                    $"'{said}' on '{text.Object.Name}' is {size.X:F0} x {size.Y:F0}, its box {box.Width:F0} x {box.Height:F0}");
            }
        }
    }
}
