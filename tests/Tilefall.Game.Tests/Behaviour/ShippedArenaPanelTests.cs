using System.Numerics;
using Tilefall.Engine.Storage;
using Tilefall.Engine.Ui;
using Tilefall.Game.Characters;
using Tilefall.Game.Panels;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>Every shipped arena shows the one leaderboard and the one end panel of content/parts, with a headline for either outcome.</summary>
public sealed class ShippedArenaPanelTests
{
    /// <summary>Each arena in each language: the stored language (none is Chinese) and the headline of a win.</summary>
    public static TheoryData<int, string?, string> Wins() => InEachArena("胜利！", "You win!");

    public static TheoryData<int, string?, string> Losses() => InEachArena("出局了！", "Knocked out!");

    private static TheoryData<int, string?, string> InEachArena(string chinese, string english)
    {
        var data = new TheoryData<int, string?, string>();
        for (int arena = 1; arena <= 3; arena++)
        {
            data.Add(arena, null, chinese);
            data.Add(arena, "english", english);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Wins))]
    public void A_win_opens_the_shared_end_panel_under_its_headline_with_the_rank_the_board_shows(int arena, string? language, string headline)
    {
        using var run = new ArenaRun(seed: 3);
        if (language is not null)
            run.World.Store!.SetString("language", language);
        run.Load(arena);
        run.PastGetReady();
        var player = run.World.FindFirst<Player>()!;
        Assert.NotNull(player.billbordUI!.Get<LeaderboardPlaces>());

        foreach (var bot in Character.Characters.Where(c => c != player))
            bot.DropBelowTheFloor();
        run.Seconds(0.2f);

        Assert.True(Shown(run, "win headline"));
        Assert.Equal(headline, Text(run, "win headline"));
        Assert.False(Shown(run, "loss headline"));
        // The match's own record of the win is kept but not drawn over the headline.
        var record = run.World.Find("record")!.Get<UiText>()!;
        Assert.Equal("win", record.text);
        Assert.False(record.Enabled);
        Assert.Equal("1", Text(run, "nRank"));
        Assert.Equal("1", Place(player));
        Assert.Empty(run.Problems);
    }

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_loss_opens_it_under_the_other_headline_and_the_board_gives_the_players_place_as_the_panel_does(int arena, string? language, string headline)
    {
        using var run = new ArenaRun(seed: 3);
        if (language is not null)
            run.World.Store!.SetString("language", language);
        run.Load(arena);
        run.PastGetReady();
        var player = run.World.FindFirst<Player>()!;
        // Four bigger bots fall first, then the player: it finishes behind only those still standing, and so it stands on the board.
        var bots = Character.Characters.Where(c => c != player).ToList();
        foreach (var bot in bots.Take(4))
        {
            bot.scale = 3f;
            bot.DropBelowTheFloor();
        }
        run.Seconds(0.2f);
        player.DropBelowTheFloor();
        run.Seconds(0.2f);

        Assert.False(player.alive);
        Assert.True(Shown(run, "loss headline"));
        Assert.Equal(headline, Text(run, "loss headline"));
        Assert.False(Shown(run, "win headline"));
        int rank = bots.Count - 4 + 1;
        Assert.Equal($"{rank}", Text(run, "nRank"));
        Assert.Equal($"{rank}", Place(player));
        // The four fallen before it come after it, each numbered by its place.
        var board = player.billbordUI!.Transform;
        var rows = Enumerable.Range(Player.FirstRankRow, board.ChildCount - Player.FirstRankRow).Select(board.GetChild).ToList();
        Assert.Equal(Enumerable.Range(1, rows.Count).Select(n => $"{n}"), rows.Select(r => r.GetChild(0).Object.Get<UiText>()!.text));
        Assert.Empty(run.Problems);
    }


    private static bool Shown(ArenaRun run, string name) => run.World.Find(name) is not null;

    private static string Text(ArenaRun run, string name) => run.World.Find(name)!.Get<UiText>()!.text;

    /// <summary>The place the board shows for the player: beside its row, or on the card under the rows.</summary>
    private static string Place(Player player)
    {
        var board = player.billbordUI!.Transform;
        for (int i = Player.FirstRankRow; i < board.ChildCount; i++)
        {
            var row = board.GetChild(i);
            if (row.Object.Get<UiText>()!.text == player.DisplayName)
                return row.GetChild(0).Object.Get<UiText>()!.text;
        }
        var own = board.Children.Single(c => c.Object.Name == "own place");
        Assert.True(own.Object.ActiveSelf, "the player is on no row and its own place is not shown");
        Assert.Equal(player.DisplayName, own.Children.Single(c => c.Object.Name == "name").Object.Get<UiText>()!.text);
        return own.Children.Single(c => c.Object.Name == "place").Object.Get<UiText>()!.text;
    }
}
