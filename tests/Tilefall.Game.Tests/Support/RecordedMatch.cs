using System.Numerics;
using Tilefall.Engine.Ads;
using Tilefall.Engine.Input;
using Tilefall.Engine.Ui;
using Tilefall.Game.Ads;
using Tilefall.Game.Replay;

namespace Tilefall.Game.Tests.Support;

/// <summary>
/// A match recorded as the window would record one, in a world that has played before: the first arena for a
/// while, then a requested load of the disc inside a frame, with an arrow key held across it. Frames of uneven
/// length; drags and arrow keys; a full-screen ad that holds the world between frames and is closed from outside
/// the world, as the window closes one; the pause menu opened with P and left with its menu button, which ends
/// the match by leaving the arena.
/// </summary>
public static class RecordedMatch
{
    private static readonly float[] Lengths = [1f / 60f, 0.0213f, 1f / 45f, 0.013f, 1f / 30f];

    /// <summary>Records into <paramref name="data"/>'s replay folder; returns the file. The recorder comes in as the disc loads, so the first arena is history only.</summary>
    public static string Record(TempFolder data)
    {
        using var run = new ArenaRun(seed: 11, data);
        var world = run.World;
        run.Load(1);
        run.Seconds(20);
        var recorder = MatchRecorder.Attach(world, data.Path);
        var host = run.Host;
        world.Input.Feed.KeyDown(Key.ArrowLeft);
        host.Run(1);
        Arena.global.instance!.clears.RunAll();
        world.Scenes.Load(2);
        host.Run(1);
        long b = world.Time.Frame;
        var ads = ADSController.Instance;
        var script = new InputScript()
            .At(b + 2, f => f.KeyUp(Key.ArrowLeft))
            .At(b + 3, _ => ads.RequestInterstitial(false))
            .At(b + 150, _ => ads.ShowInterstitial())
            .At(b + 170, w => w.PointerMove(new Vector2(40, 40)))
            .At(b + 200, _ => world.Ads.Screen.CloseInterstitial())
            .Drag(b + 260, new Vector2(600, 300), new Vector2(700, 420), 20)
            .At(b + 330, f => f.KeyDown(Key.ArrowRight)).At(b + 345, f => f.KeyUp(Key.ArrowRight))
            .Drag(b + 400, new Vector2(600, 300), new Vector2(520, 250), 15)
            .Key(b + 470, Key.ArrowDown)
            .Key(b + 520, Key.P)
            .At(b + 560, f => Click(f, world, "menu button"));
        int n = 0;
        host.BeforeFrame = w =>
        {
            script.Play(w);
            host.FrameSeconds = Lengths[n++ % Lengths.Length];
        };
        host.Run(1);
        for (int i = 0; i < 2000 && recorder.IsRecording; i++)
            host.Run(1);
        Assert.False(recorder.IsRecording, "the match did not end by leaving the arena");
        return recorder.LastSaved!;
    }

    private static void Click(InputFeed feed, Engine.Core.World world, string name)
    {
        var buttons = new List<UiButton>();
        world.Find("pause panel")!.GetInDescendants(buttons);
        var button = buttons.First(b => b.Object.Name == name).Object;
        var at = UiRect.ScreenRectOf(button).Center;
        feed.PointerDown(at);
        feed.PointerUp(at);
    }
}
