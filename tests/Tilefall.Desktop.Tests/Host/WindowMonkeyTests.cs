using Tilefall.Soak.Monkey;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>The window monkey's short run: the game in a process of its own, driven through the X server.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowMonkeyTests
{
    /// <summary>
    /// Nine seconds of play shared out between every screen of the build list, each counted from the screen's first
    /// frame, so every screen is played whatever the machine's load (scripts/soak/soak.sh runs ten minutes): clicks, drags,
    /// the game's keys and others, resizes and closes find no error or exception in the log, no crash, no hang, no
    /// runaway memory, no damaged store and no stray file. The seed is fixed, so a failure can be played again.
    /// </summary>
    [MonkeyFact]
    public void Clicks_drags_keys_and_resizes_on_every_screen_find_no_fault()
    {
        var report = WindowMonkey.Run(new MonkeyOptions
        {
            Game = Path.Combine(AppContext.BaseDirectory, "tilefall.dll"),
            Content = Hosted.Content,
            Length = TimeSpan.FromSeconds(9),
            Seed = 2024,
        });

        Assert.True(report.Ok, report.ToString());
    }
}

/// <summary>A window test that runs the window monkey: skipped, with the reason, without a display, faked input or a way to watch the drawing.</summary>
public sealed class MonkeyFactAttribute : FactAttribute
{
    public MonkeyFactAttribute()
    {
        if ((Display.Missing ?? WindowMonkey.Missing) is { } why)
        {
            Skip = why;
        }
    }
}
