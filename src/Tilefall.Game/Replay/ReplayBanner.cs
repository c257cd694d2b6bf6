using System.Globalization;
using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;
using Tilefall.Game.Scripting.Language;

namespace Tilefall.Game.Replay;

/// <summary>Where a replay shown in the window stands, for the line across its top.</summary>
public enum ReplayMoment
{
    /// <summary>The recording plays.</summary>
    Playing,

    /// <summary>Every frame was shown and the end is the recorded one.</summary>
    Ended,

    /// <summary>The world parted from the recording.</summary>
    OutOfStep,
}

/// <summary>
/// A line across the top of the screen while a recorded match is shown: that it is a replay, of which arena, and how
/// to leave it, in the display language of the replay's world (the viewer gives it the player's).
/// </summary>
public sealed class ReplayBanner : Component
{
    public const string ObjectName = "replay banner";

    /// <summary>Size at a window 720 pixels high; it grows and shrinks with the window's height.</summary>
    public const float FontSize = 26f;

    private const float ReferenceHeight = 720f;

    // The words, in both languages; {0} is the arena's number.
    private const string PlayingChinese = "回放：第{0}关  ·  按 Esc 离开";
    private const string PlayingEnglish = "Replay of arena {0}  ·  Esc to leave";
    private const string EndedChinese = "回放结束  ·  按 Esc 离开";
    private const string EndedEnglish = "End of the replay  ·  Esc to leave";
    private const string OutOfStepChinese = "回放与录制不一致  ·  按 Esc 离开";
    private const string OutOfStepEnglish = "The replay went out of step  ·  Esc to leave";

    private readonly LabelStyle style = new() { Alignment = TextAlign.Center };
    private readonly string[] lines = new string[6];

    /// <summary>Where the replay stands; the line follows it.</summary>
    public ReplayMoment moment;

    /// <summary>Puts a banner into <paramref name="world"/>, kept across its loads, for a replay of the arena at build index <paramref name="arena"/>.</summary>
    public static ReplayBanner Show(World world, int arena)
    {
        var holder = world.CreateObject(ObjectName);
        world.KeepAcrossLoads(holder);
        var banner = holder.Add<ReplayBanner>();
        string number = arena.ToString(CultureInfo.InvariantCulture);
        banner.lines[0] = PlayingChinese.Replace("{0}", number, StringComparison.Ordinal);
        banner.lines[1] = PlayingEnglish.Replace("{0}", number, StringComparison.Ordinal);
        banner.lines[2] = EndedChinese;
        banner.lines[3] = EndedEnglish;
        banner.lines[4] = OutOfStepChinese;
        banner.lines[5] = OutOfStepEnglish;
        return banner;
    }

    /// <summary>The line as it shows now: the moment's words in the display language.</summary>
    public string Text => lines[(int)moment * 2 + (DisplayLanguage.IsEnglish(World) ? 1 : 0)] ?? "";

    /// <summary>Runs in every overlay pass: the line, centred near the top, in a pale gold that reads over sky and floor.</summary>
    protected override void OnOverlay()
    {
        float unit = World.ScreenHeight / ReferenceHeight;
        style.FontSize = (int)MathF.Round(FontSize * unit);
        var overlay = World.Graphics.Overlay;
        overlay.Color = new Color(1f, 0.93f, 0.6f);
        overlay.Label(new Rect(0f, 10f * unit, World.ScreenWidth, style.FontSize * 1.4f), Text, style);
        overlay.Color = Color.White;
    }
}
