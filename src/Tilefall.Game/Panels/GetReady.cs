using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Storage;
using Tilefall.Engine.Timing;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Party;
using Tilefall.Game.Scripting.Language;

namespace Tilefall.Game.Panels;

/// <summary>
/// The moment before a match: once the bots have come and everyone has taken a first step (so the leaderboard
/// and the crown show), the whole world holds still for <see cref="seconds"/> while a count of 3, 2, 1 shows big
/// in the middle of the screen, then "Go!". Nothing moves, no tile counts down, the bots wait, and the time
/// does not count toward the match. On the first <see cref="HintedMatches"/> matches of a new store a line
/// under the count says that dragging steers. "Go!" and the hint are in the display language, read afresh on every
/// frame as the scene's texts are.
/// </summary>
public sealed class GetReady : Component, IPauseSource
{
    /// <summary>How many matches have shown the steering hint so far (a key of the game's own).</summary>
    public const string HintsShownKey = "tilefall.steerHintsShown";

    public const int HintedMatches = 3;

    public const string HintEnglish = "Drag anywhere to steer";

    public const string HintChinese = "拖动屏幕即可转向";

    public const string GoEnglish = "Go!";

    public const string GoChinese = "开始！";

    /// <summary>Seconds "Go!" stays up once the match runs.</summary>
    public const float GoSeconds = 0.6f;

    /// <summary>Sizes in UI pixels: they grow and shrink with the window as the UI layer does.</summary>
    public const float CountFontSize = 160f;

    public const float HintFontSize = 34f;

    // Made once, so a frame of the count builds no strings.
    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private readonly LabelStyle countStyle = new() { Alignment = TextAlign.Center };
    private readonly LabelStyle hintStyle = new() { Alignment = TextAlign.Center };
    private long stepsAtSetUp = -1;
    private double holdsUntil = double.NaN;

    /// <summary>Seconds the world holds still before the match; 0 or less for none.</summary>
    public float seconds = 3f;

    /// <summary>The get-ready of the running world's arena whose count has begun, for the name tags to keep clear of.</summary>
    public static GetReady? Showing => World.Running is { } world ? ShowingIn(world) : null;

    /// <summary>The get-ready of <paramref name="world"/>'s arena whose count has begun.</summary>
    internal static GetReady? ShowingIn(World world) => world.FindResource<Shown>()?.Count;

    /// <summary>Which get-ready of a world has begun its count.</summary>
    private sealed class Shown
    {
        public GetReady? Count;
    }

    /// <summary>Whether this match shows the steering hint under the count.</summary>
    public bool ShowsHint { get; private set; }

    /// <summary>Whether the count has begun (it may be over).</summary>
    public bool HasBegun => !double.IsNaN(holdsUntil);

    public bool HoldsWorld => IsActiveAndEnabled && World.Time.HostNow < holdsUntil;

    /// <summary>Runs every frame until the count begins: waits for the match to be set up and for its first step with everyone in it.</summary>
    protected override void OnFrame()
    {
        if (HasBegun)
            return;
        if (stepsAtSetUp < 0)
        {
            if (global.In(World) is { inited: true })
                stepsAtSetUp = World.Time.PhysicsSteps;
            return;
        }
        if (World.Time.PhysicsSteps > stepsAtSetUp)
            Begin();
    }

    private void Begin()
    {
        // The world holds from the next frame on: the frame that asks is the last one that moves.
        holdsUntil = World.Time.HostNow + Math.Max(0f, seconds);
        World.AddPauseSource(this);
        World.Resource<Shown>().Count = this;
        // The hint is the drag's, and in a party no one steers by dragging; nor does a party use up the hinted matches.
        if (World.Store is not { } store || PartyLineup.In(World) is not null)
            return;
        int shown = store.GetInt(HintsShownKey);
        ShowsHint = shown < HintedMatches;
        if (ShowsHint)
            store.SetInt(HintsShownKey, shown + 1);
    }

    /// <summary>The steering hint in the display language.</summary>
    public string Hint => DisplayLanguage.IsEnglish(World) ? HintEnglish : HintChinese;

    /// <summary>"Go!" in the display language.</summary>
    public string Go => DisplayLanguage.IsEnglish(World) ? GoEnglish : GoChinese;

    /// <summary>Runs in every overlay pass: the count, big and centred, with the hint under it; "Go!" just after.</summary>
    protected override void OnOverlay()
    {
        // Under an open pause menu the count would land on its panel.
        if (PauseMenu.IsShowingIn(World) || !Place(out var text, out var count, out var hint))
            return;
        var overlay = World.Graphics.Overlay;
        overlay.Color = Color.White;
        overlay.Label(count, text, countStyle);
        if (hint.Width > 0f)
            overlay.Label(hint, Hint, hintStyle);
    }

    /// <summary>Whether the count or the hint, as drawn now, covers part of <paramref name="rect"/> (overlay pixels).</summary>
    internal bool Covers(Rect rect) =>
        Place(out _, out var count, out var hint)
        && (NameTagLayout.Overlaps(count, rect) || (hint.Width > 0f && NameTagLayout.Overlaps(hint, rect)));

    /// <summary>What shows now and where (overlay pixels); false when nothing does. The hint's rect is empty when it does not show.</summary>
    private bool Place(out string text, out Rect count, out Rect hint)
    {
        count = hint = default;
        text = Go;
        if (!HasBegun)
            return false;
        double left = holdsUntil - World.Time.HostNow;
        if (left > 0.0)
            text = Digits[Math.Clamp((int)Math.Ceiling(left), 1, Digits.Length - 1)];
        else if (left <= -GoSeconds)
            return false;
        float unit = World.Graphics.Ui.Scale;
        var overlay = World.Graphics.Overlay;
        countStyle.FontSize = (int)MathF.Round(CountFontSize * unit);
        var size = overlay.Measure(text, countStyle);
        float middle = World.ScreenWidth * 0.5f;
        // Above the player, whom the camera keeps in the middle of the screen.
        float top = World.ScreenHeight * 0.3f - size.Y * 0.5f;
        count = new Rect(middle - size.X * 0.5f, top, size.X, size.Y);
        if (ShowsHint && left > 0.0)
        {
            hintStyle.FontSize = (int)MathF.Round(HintFontSize * unit);
            var line = overlay.Measure(Hint, hintStyle);
            hint = new Rect(middle - line.X * 0.5f, top + size.Y + 12f * unit, line.X, line.Y);
        }
        return true;
    }

    /// <summary>Runs when the arena ends: a count that is gone holds nothing.</summary>
    protected override void OnDestroyed()
    {
        World.RemovePauseSource(this);
        if (World.FindResource<Shown>() is { } shown && shown.Count == this)
            shown.Count = null;
    }
}
