/*
 * Checks the hooks that the arena settings run on a scene's first frame, the static instance
 * through which the settings are reached, and the frame rate cap. Settings opens the stage but
 * runs no frame, so a test can still register hooks in time; stage.Frames then sets them off, and
 * each hook writes its name to ran, which shows both order and repetition.
 */
using Tilefall.Game.Arena;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

public sealed class LevelHookTests : IDisposable
{
    private readonly Stage stage = new();
    private readonly List<string> ran = [];

    public void Dispose() => stage.Dispose();

    private global Settings()
    {
        var settings = stage.Make<global>("global");
        stage.Open();
        return settings;
    }

    [Fact]
    public void Init_hooks_run_once_on_the_first_frame_in_registration_order_and_the_first_key_wins()
    {
        var settings = Settings();
        Assert.Same(settings, global.instance);
        Assert.True(settings.inites.Register("b", () => ran.Add("b")));
        Assert.True(settings.inites.Register("a", () => ran.Add("a")));
        // A refused key leaves the first hook in place: "b again" is missing from ran below.
        Assert.False(settings.inites.Register("b", () => ran.Add("b again")));
        Assert.False(settings.inited);

        stage.Frames(3);

        Assert.Equal(["b", "a"], ran);
        Assert.True(settings.inited);
        Assert.Equal(["b", "a"], settings.inites.Keys);
    }

    [Fact]
    public void A_hook_registered_after_the_first_frame_is_kept_but_does_not_run_in_that_scene()
    {
        var settings = Settings();
        stage.Frames(1);
        settings.inites.Register("late", () => ran.Add("late"));
        stage.Frames(3);
        Assert.Empty(ran);
        Assert.True(settings.inites.ContainsKey("late"));
    }

    [Fact]
    public void A_failing_hook_ends_the_run_with_an_error_line_and_the_run_is_not_repeated()
    {
        var settings = Settings();
        settings.inites.Register("first", () => ran.Add("first"));
        settings.inites.Register("broken", () => throw new InvalidOperationException("no template"));
        settings.inites.Register("after", () => ran.Add("after"));

        // More than one frame, because a run started over would add "first" a second time. "after"
        // stays out since the exception ends the run before its turn.
        stage.Frames(3);

        Assert.Equal(["first"], ran);
        Assert.Single(stage.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains("no template", StringComparison.Ordinal));
    }

    [Fact]
    public void A_later_arena_replaces_the_settings_and_a_settings_object_that_is_gone_is_not_reachable()
    {
        var first = Settings();
        var second = stage.World.CreateObject("global 2").Add<global>();
        Assert.Same(second, global.instance);
        // Destroying the older settings must not clear an instance that already points to the
        // newer one.
        stage.World.DestroyNow(first.Object);
        Assert.Same(second, global.instance);
        stage.World.DestroyNow(second.Object);
        Assert.Null(global.instance);
    }

    [Fact]
    public void MaxFPS_sets_the_target_frame_rate_and_switches_itself_off_each_time_it_is_enabled()
    {
        var cap = stage.Make<MaxFPS>("fps");
        cap.maxFPS = 30;
        stage.Open();
        Assert.Equal(30, stage.World.Time.TargetFrameRate);
        Assert.False(cap.Enabled);

        // Overwritten so that the 45 below can come only from the cap being enabled again.
        stage.World.Time.TargetFrameRate = 144;
        cap.maxFPS = 45;
        cap.Enabled = true;
        Assert.Equal(45, stage.World.Time.TargetFrameRate);
        Assert.False(cap.Enabled);
    }
}
