using Tilefall.Engine.Bodies;
using Tilefall.Engine.Ui;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using RayColor = Raylib_cs.Color;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>The shipped arenas as a player sees them at the start of a match, in a wide window and an upright one.</summary>
[Collection(WindowCollection.Name)]
public sealed class ArenaViewTests
{
    public static TheoryData<string> Arenas => [.. Hosted.ArenaNames];

    /// <summary>
    /// In an upright window the camera frames the floor across: in the player's row the floor fills the width, and
    /// both of its edges lie inside the picture wherever that keeps the characters 40 UI pixels tall (a floor wider
    /// than that, the cross's arms, reaches past the sides instead of shrinking the characters).
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(Arenas))]
    public void In_a_720_by_1280_window_both_edges_of_the_floor_are_in_view(string arena)
    {
        using var hosted = Hosted.OpenScene(arena, width: 720, height: 1280);
        hosted.Run(3);
        var shot = hosted.Capture(Path.Combine(Hosted.Shots, $"{arena}-upright.png"));
        var sky = GameWindow.SkyColour(hosted.World.Graphics.MainCamera);
        var (_, y) = OnScreen(hosted, hosted.World.FindFirst<Player>()!.Transform.Position);

        int first = -1, last = -1;
        for (int x = 0; x < shot.Width; x++)
        {
            if (Pixels.IsSky(shot, sky, x, y))
                continue;
            if (first < 0)
                first = x;
            last = x;
        }

        var framing = hosted.World.Graphics.MainCamera!.Object.Get<CameraController>()!;
        if (framing.FloorAcross() <= framing.WidestKeepingCharacters())
            Assert.True(first > 0 && last < shot.Width - 1, $"the floor of {arena} runs from {first} to {last} of {shot.Width} in the player's row: an edge is cut");
        Assert.True(last - first > shot.Width * 0.85f, $"the floor of {arena} spans only {first} to {last} of {shot.Width}");
    }

    /// <summary>
    /// In a wide window the floor runs from the player down to the window's bottom edge: no empty sky under the
    /// floor. Asked of the view itself (the line of sight through each pixel down the player's column meets a
    /// floor tile), as the floor's colours can come close to the sky's.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(Arenas))]
    public void In_a_1280_by_720_window_the_floor_reaches_from_the_player_to_the_bottom_of_the_view(string arena)
    {
        using var hosted = Hosted.OpenScene(arena);
        hosted.Run(3);
        var world = hosted.World;
        var camera = world.Graphics.MainCamera!;
        var at = camera.WorldToScreen(world.FindFirst<Player>()!.Transform.Position);
        var floor = 1 << world.Settings<Tilefall.Engine.Bodies.PhysicsLayers>().FloorLayer;

        for (float y = at.Y; y >= 0f; y -= 10f)
        {
            var through = camera.ScreenToDirection(new System.Numerics.Vector2(at.X, y));
            Assert.True(world.CastRay(camera.Transform.Position, through, 200f, floor, out _), $"no floor under pixel row {world.ScreenHeight - y} of {arena}, below the player");
        }
    }

    /// <summary>
    /// The player's marks — the ring at its feet and the arrow over it, in the green of its leaderboard row — are
    /// drawn at the player, in every arena and whichever skin a bot wears: the vivid green of the scene is there.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(Arenas))]
    public void The_players_marks_are_drawn_at_the_player_and_nowhere_else(string arena)
    {
        using var hosted = Hosted.OpenScene(arena);
        hosted.Run(3);
        var shot = hosted.Capture(Path.Combine(Hosted.Shots, $"{arena}-marks.png"));
        var world = hosted.World;
        var player = world.FindFirst<Player>()!;
        var board = UiRect.ScreenRectOf(player.billbordUI!);
        var (px, feet) = OnScreen(hosted, player.Transform.Position - new System.Numerics.Vector3(0f, 0.6f, 0f));
        var (_, head) = OnScreen(hosted, player.Transform.Position + new System.Numerics.Vector3(0f, 2.5f, 0f));

        int near = 0, far = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                // The board's own green (the player's row) is not a mark in the scene.
                if (x <= board.XMax && shot.Height - y >= board.Y)
                    continue;
                if (!IsMarkGreen(shot.At(x, y)))
                    continue;
                // The ring round the feet reaches past them toward the camera, so lower on the screen.
                bool atPlayer = Math.Abs(x - px) < 80 && y >= head - 10 && y <= feet + 50;
                near += atPlayer ? 1 : 0;
                far += atPlayer ? 0 : 1;
            }
        }
        Assert.True(near > 300, $"only {near} pixels of the marks' green at the player of {arena}");
        Assert.True(far < near / 10, $"{far} pixels of the marks' green away from the player of {arena}, {near} at it");
    }

    // The marks' green is purer than any skin's: the green skins are paler (red and blue about half the green).
    private static bool IsMarkGreen(RayColor c) => c.G > 150 && c.R < 0.35 * c.G && c.B < 0.55 * c.G;

    /// <summary>A world point in the window's top-left pixels.</summary>
    private static (int X, int Y) OnScreen(Hosted hosted, System.Numerics.Vector3 point)
    {
        var at = hosted.World.Graphics.MainCamera!.WorldToScreen(point);
        return ((int)at.X, hosted.World.ScreenHeight - (int)at.Y);
    }
}
