using System.Numerics;
using Tilefall.Engine.Physics;
using Tilefall.Game.Arena;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Regression;

/// <summary>Sorting the characters through a comparer object once made a new delegate on every physics step.</summary>
public sealed class SteadyPlayAllocatesNothingTests : IDisposable
{
    private readonly Stage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void Steps_of_a_player_and_bots_on_a_floor_allocate_nothing_once_settled()
    {
        stage.World.NewStore();
        stage.Make<global>("global");
        var board = stage.Make("leaderboard");
        for (int i = 0; i < Player.FirstRankRow + 6; i++)
            stage.Make($"row {i}", board).Add<Tilefall.Engine.Rendering.UiText>();
        var player = stage.MakeCharacter<Player>("player", new Vector3(0f, 1f, 0f), gravity: true);
        player.billbordUI = board;
        for (int i = 0; i < 5; i++)
            stage.MakeCharacter<Character>($"bot {i}", new Vector3(8f * (i + 1), 1f, 0f), gravity: true);
        var floor = stage.Make("floor");
        floor.Layer = 10;
        floor.Add<BoxCollider>().size = new Vector3(400f, 0.2f, 400f);
        stage.Open();

        SteadyAllocation.AssertZero(() => stage.Frames(1, 0.02f));

        Assert.Equal(6, Character.Characters.Count(c => c.alive && c.Object.Layer == 11));
    }
}
