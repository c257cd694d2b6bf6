using System.Numerics;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Storage;
using Tilefall.Game.Characters;
using Tilefall.Game.Panels;
using Tilefall.Game.Scripting.Language;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>Every word the arenas show is in the stored language: the scene's texts, the count's, and the player's own row.</summary>
public sealed class ArenaLanguageTests
{
    public static TheoryData<int, string?> ArenasAndLanguages()
    {
        var data = new TheoryData<int, string?>();
        for (int arena = 1; arena <= 3; arena++)
        {
            data.Add(arena, null);
            data.Add(arena, "english");
        }
        return data;
    }

    private static bool HasChinese(string text) => text.Any(c => c >= 0x2E80);

    /// <summary>
    /// Every text element of the arena that says a word (not a number, nor a name the match writes) carries its words
    /// in both languages, and after a win, with the end panel open, each shows the stored one.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArenasAndLanguages))]
    public void Every_word_of_the_arena_and_its_end_panel_has_both_languages_and_shows_the_stored_one(int arena, string? language)
    {
        using var run = new ArenaRun(seed: 3);
        if (language is not null)
            run.World.Store!.SetString(DisplayLanguage.Key, language);
        run.Load(arena);
        // Every text as the file has it, before anything writes to one.
        var texts = new List<TextLabel>();
        foreach (var root in run.World.Objects.Where(o => o.Transform.Parent is null && !o.IsTemplate))
            root.GetInDescendants(texts, includeInactive: true);
        var written = texts.Where(t => t.text.Any(char.IsLetter)).ToList();
        Assert.NotEmpty(written);
        foreach (var text in written)
        {
            var both = text.Object.Get<AutoTextAction>();
            Assert.True(both is not null, $"'{text.text}' on '{text.Object.Name}' has no English and Chinese");
        }

        run.PastGetReady();
        var player = run.World.FindFirst<Player>()!;
        foreach (var bot in Character.Characters.Where(c => c != player))
            bot.DropBelowTheFloor();
        run.Seconds(0.5f);

        bool english = language == "english";
        var shown = texts.Where(t => t.Object.ActiveInHierarchy && t.Enabled).ToList();
        Assert.Contains(shown, t => t.Object.Name == "win headline");
        foreach (var text in shown.Where(t => t.Object.Get<AutoTextAction>() is not null))
        {
            var both = text.Object.Get<AutoTextAction>()!;
            Assert.Equal(english ? both.englishText : both.chineseText, text.text);
            Assert.Equal(!english, HasChinese(text.text));
        }
        // The player's own row; the bots' names are names in either language.
        Assert.Equal(english ? "you" : "我", player.DisplayName);
        Assert.Contains(shown, t => t.text == player.DisplayName);
        Assert.Equal("you", player.showName);
    }

    [Theory]
    [InlineData(null, "开始！", "拖动屏幕即可转向")]
    [InlineData("english", "Go!", "Drag anywhere to steer")]
    public void The_count_says_go_and_how_to_steer_in_the_stored_language(string? language, string go, string hint)
    {
        using var run = new ArenaRun(seed: 2);
        if (language is not null)
            run.World.Store!.SetString(DisplayLanguage.Key, language);
        run.Load(1);
        var count = run.World.FindFirst<GetReady>()!;
        for (int i = 0; i < 300 && !count.HoldsWorld; i++)
            run.Host.Run(1);
        run.Seconds(1f);
        Assert.Contains(run.World.Graphics.Overlay.Labels.ToArray(), l => l.Text == hint);

        run.PastGetReady();
        run.Host.Run(1);
        Assert.Contains(run.World.Graphics.Overlay.Labels.ToArray(), l => l.Text == go);
    }

    [Fact]
    public void A_switch_of_language_mid_match_shows_on_the_board_at_the_next_step()
    {
        using var run = new ArenaRun(seed: 2);
        run.Load(2);
        run.PastGetReady();
        var player = run.World.FindFirst<Player>()!;
        var board = player.billbordUI!;
        bool Says(string text) => board.Transform.Children.Any(c => c.Object.Get<TextLabel>() is { } t && t.text == text)
            || run.World.Find("own place")?.Transform.Children.Any(c => c.Object.Get<TextLabel>()?.text == text) == true;
        Assert.True(Says("排行榜") && Says("我"));

        run.World.Store!.SetString(DisplayLanguage.Key, DisplayLanguage.English);
        run.Seconds(0.1f);

        Assert.True(Says("Ranking") && Says("you"));
    }
}
