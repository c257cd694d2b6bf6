using System.Numerics;
using Tilefall.Game.Characters;

namespace Tilefall.Game.Tests.Regression;

/// <summary>A finger dragged back exactly onto the anchor once gave a heading of not-a-number, which then spread into the character's pose.</summary>
public sealed class DragBackOntoTheAnchorTests
{
    [Fact]
    public void A_drag_that_ends_on_the_anchor_keeps_the_last_heading()
    {
        var player = new Player();
        player.FingerDown(new Vector2(200f, 200f));
        player.Drag(new Vector2(30f, 0f), new Vector2(230f, 200f));
        Assert.Equal(new Vector2(1f, 0f), player.targetDirection);

        player.Drag(new Vector2(-30f, 0f), new Vector2(200f, 200f));

        Assert.Equal(new Vector2(1f, 0f), player.targetDirection);
        Assert.Equal(new Vector2(200f, 200f), player.ctlPos);
    }
}
