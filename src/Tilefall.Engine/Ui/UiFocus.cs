using System.Numerics;
using Tilefall.Engine.Ads;
using Tilefall.Engine.Core;
using Tilefall.Engine.Input;
using Tilefall.Engine.Rendering;

namespace Tilefall.Engine.Ui;

/// <summary>What a key or pad button asks of the focus.</summary>
public enum FocusMove
{
    None,
    Up,
    Down,
    Left,
    Right,
    Next,
    Previous,
    Press,
    Back,
}

/// <summary>
/// The buttons of a world without a pointer: while a <see cref="UiFocusScope"/> is active, one button of the scope on top
/// is focused, and the keys and pads move that focus and press it, at every frame boundary after the clicks. The
/// arrows, a pad's d-pad and its left stick move it to the nearest button that way on the screen, Tab and Shift+Tab
/// (and the shoulder buttons) in reading order, round at the ends; Enter, Space and a pad's South press the focused
/// button as a click does (the same call, the same click sound); Esc and East press the scope's
/// <see cref="UiFocusScope.back"/>. The first of those that comes while the focus is not <see cref="Shown"/> only shows
/// it (on the button it was on, else the scope's first), so nothing is pressed unseen; a pointer that moves or
/// goes down, or a finger, hides it again. The candidates are the buttons that would take a click: interactable,
/// active (a group's fade does not hide a button from clicks or from the focus), on the screen, and while the world is held only those that work while
/// it is held (a pause menu's); under a full-screen ad none. A world with no scope active reads none of these keys,
/// so the arrows that steer in a match are left to the match.
/// </summary>
public sealed class UiFocus
{
    /// <summary>How far the pad's stick must lean to move the focus once; it moves again only after it came back under <see cref="StickRest"/>.</summary>
    public const float StickPush = 0.6f;

    public const float StickRest = 0.3f;

    private readonly List<UiFocusScope> scopes = [];
    private readonly List<UiButton> candidates = [];
    private readonly List<UiButton> ordered = [];
    private readonly List<UiButton> row = [];
    private UiFocusScope? top;
    private long joined;
    private bool stickLeaning;

    internal UiFocus(World world) => World = world;

    public World World { get; }

    /// <summary>The focused button, whether or not the focus shows; null where no scope is active or nothing can take it.</summary>
    public UiButton? Focused { get; private set; }

    /// <summary>Whether the focus shows (a key or pad moved it since the pointer last did); the window draws it then.</summary>
    public bool Shown { get; private set; }

    /// <summary>The focused button while the focus shows: what the window rings.</summary>
    public UiButton? Ringed => Shown ? Focused : null;

    /// <summary>The scope on top, whose buttons the focus goes over; null when none is active.</summary>
    public UiFocusScope? Top => top;

    /// <summary>Puts the focus on a button of the scope on top (a screen that knows better than its first, or a test); false when it cannot take it.</summary>
    public bool MoveTo(UiButton button)
    {
        Follow(World.Time.Paused);
        if (!candidates.Contains(button))
            return false;
        Focused = button;
        return true;
    }

    internal long Join(UiFocusScope scope)
    {
        scopes.Remove(scope);
        scopes.Add(scope);
        return ++joined;
    }

    internal void Leave(UiFocusScope scope) => scopes.Remove(scope);

    /// <summary>Runs at every frame boundary after the clicks: follows the scope on top, then reads the keys and pads.</summary>
    internal void OnFrameBoundary()
    {
        if (scopes.Count == 0 && top is null)
            return;
        var input = World.Input;
        if (input.PointerDelta != Vector2.Zero || input.WasPointerPressed() || input.TouchCount > 0)
            Shown = false;
        if (!TakesKeys())
            return;
        bool paused = World.Time.Paused;
        Follow(paused);
        var move = Read(input);
        if (move != FocusMove.None)
            Act(move, paused);
    }

    /// <summary>Nothing is focused under a full-screen ad: the window's overlay takes the keys there.</summary>
    private bool TakesKeys() => World.FindResource<AdService>() is not { FullScreenOpen: true };

    private FocusMove Read(InputState input)
    {
        bool shift = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift);
        if (input.WasPressed(Key.Escape) || input.WasAnyPadPressed(PadButton.East))
            return FocusMove.Back;
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasAnyPadPressed(PadButton.South))
            return FocusMove.Press;
        if (input.WasPressed(Key.Tab))
            return shift ? FocusMove.Previous : FocusMove.Next;
        if (input.WasAnyPadPressed(PadButton.RightShoulder))
            return FocusMove.Next;
        if (input.WasAnyPadPressed(PadButton.LeftShoulder))
            return FocusMove.Previous;
        if (input.WasPressed(Key.ArrowUp) || input.WasAnyPadPressed(PadButton.DpadUp))
            return FocusMove.Up;
        if (input.WasPressed(Key.ArrowDown) || input.WasAnyPadPressed(PadButton.DpadDown))
            return FocusMove.Down;
        if (input.WasPressed(Key.ArrowLeft) || input.WasAnyPadPressed(PadButton.DpadLeft))
            return FocusMove.Left;
        if (input.WasPressed(Key.ArrowRight) || input.WasAnyPadPressed(PadButton.DpadRight))
            return FocusMove.Right;
        return StickMove(input);
    }

    /// <summary>A stick leaning past <see cref="StickPush"/> moves the focus once, along its larger lean, until it comes back to rest.</summary>
    private FocusMove StickMove(InputState input)
    {
        var lean = Vector2.Zero;
        for (int pad = 0; pad < InputState.MaxPads; pad++)
        {
            var stick = input.PadStick(pad);
            if (stick.LengthSquared() > lean.LengthSquared())
                lean = stick;
        }
        float length = lean.Length();
        if (length < StickRest)
        {
            stickLeaning = false;
            return FocusMove.None;
        }
        if (stickLeaning || length < StickPush)
            return FocusMove.None;
        stickLeaning = true;
        if (MathF.Abs(lean.X) > MathF.Abs(lean.Y))
            return lean.X > 0f ? FocusMove.Right : FocusMove.Left;
        return lean.Y > 0f ? FocusMove.Up : FocusMove.Down;
    }

    /// <summary>
    /// Finds the scope on top; as it changes, the one left keeps what it had focused and the new one gets its own back
    /// (else its first). A focused button that can no longer take the focus lets it go to the scope's first.
    /// </summary>
    private void Follow(bool paused)
    {
        UiFocusScope? now = null;
        for (int i = scopes.Count - 1; i >= 0; i--)
        {
            var s = scopes[i];
            if (!s.IsActiveAndEnabled)
                continue;
            if (s.modal)
            {
                now = s;
                break;
            }
            now ??= s;
        }
        bool changed = !ReferenceEquals(now, top);
        if (changed)
        {
            if (Live.Exists(top))
                top.Remembered = Focused;
            top = now;
            Focused = now?.Remembered;
        }
        Gather(paused);
        if (Focused is not null && !candidates.Contains(Focused))
            Focused = null;
        if (Focused is null && now is not null && (changed || Shown))
            Focused = First(now);
    }

    private void Act(FocusMove move, bool paused)
    {
        var scope = top;
        if (scope is null)
            return;
        if (move == FocusMove.Back)
        {
            if (UiFocusScope.ButtonOf(scope.back) is { } back && candidates.Contains(back))
                Press(back, paused);
            return;
        }
        if (!Shown || Focused is null)
        {
            Shown = true;
            Focused ??= First(scope);
            return;
        }
        if (move == FocusMove.Press)
        {
            Press(Focused, paused);
            return;
        }
        if (move is FocusMove.Left or FocusMove.Right
            && UiFocusScope.ButtonOf(move == FocusMove.Left ? scope.left : scope.right) is { } stepper
            && candidates.Contains(stepper))
        {
            Focused = stepper;
            Press(stepper, paused);
            return;
        }
        if (Step(Focused, move) is { } to)
            Focused = to;
    }

    private static void Press(UiButton button, bool paused)
    {
        // The same rule as a click's: in a held world only a button that works while held is pressed.
        if (paused && !button.whilePaused)
            return;
        button.Press();
    }

    private UiButton? First(UiFocusScope scope)
    {
        if (UiFocusScope.ButtonOf(scope.first) is { } first && candidates.Contains(first))
            return first;
        Order();
        return ordered.Count > 0 ? ordered[0] : null;
    }

    private UiButton? Step(UiButton? from, FocusMove move)
    {
        if (candidates.Count == 0)
            return null;
        if (from is null || !candidates.Contains(from))
            return top is null ? null : First(top);
        switch (move)
        {
            case FocusMove.Next or FocusMove.Previous:
                Order();
                int at = ordered.IndexOf(from);
                int n = ordered.Count;
                return ordered[(at + (move == FocusMove.Next ? 1 : n - 1)) % n];
            case FocusMove.Up:
                return Nearest(from, new Vector2(0f, 1f));
            case FocusMove.Down:
                return Nearest(from, new Vector2(0f, -1f));
            case FocusMove.Left:
                return Nearest(from, new Vector2(-1f, 0f));
            case FocusMove.Right:
                return Nearest(from, new Vector2(1f, 0f));
            default:
                return from;
        }
    }

    /// <summary>
    /// The nearest candidate whose middle lies that way from the focused button's: its distance
    /// along the way plus twice its distance across it, so a button straight ahead beats a nearer one off to the side.
    /// Equal ones go by reading order. None that way keeps the focus where it is.
    /// </summary>
    private UiButton? Nearest(UiButton from, Vector2 way)
    {
        var c = UiRect.ScreenRectOf(from.Object).Center;
        Order();
        UiButton? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var b in ordered)
        {
            if (ReferenceEquals(b, from))
                continue;
            var d = UiRect.ScreenRectOf(b.Object).Center - c;
            float along = Vector2.Dot(d, way);
            if (along <= 1f)
                continue;
            float across = MathF.Abs((d.X * way.Y) - (d.Y * way.X));
            float score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best ?? from;
    }

    /// <summary>The candidates in reading order: rows from the top (a button joins a row its middle lies within), each left to right.</summary>
    private void Order()
    {
        ordered.Clear();
        ordered.AddRange(candidates);
        ordered.Sort(static (a, b) =>
        {
            var ra = UiRect.ScreenRectOf(a.Object).Center;
            var rb = UiRect.ScreenRectOf(b.Object).Center;
            int byY = rb.Y.CompareTo(ra.Y);
            return byY != 0 ? byY : ra.X.CompareTo(rb.X);
        });
        int start = 0;
        while (start < ordered.Count)
        {
            var lead = UiRect.ScreenRectOf(ordered[start].Object);
            int end = start + 1;
            while (end < ordered.Count && UiRect.ScreenRectOf(ordered[end].Object).Center.Y >= lead.Y)
                end++;
            if (end - start > 1)
            {
                row.Clear();
                for (int i = start; i < end; i++)
                    row.Add(ordered[i]);
                row.Sort(static (a, b) => UiRect.ScreenRectOf(a.Object).Center.X.CompareTo(UiRect.ScreenRectOf(b.Object).Center.X));
                for (int i = start; i < end; i++)
                    ordered[i] = row[i - start];
            }
            start = end;
        }
    }

    /// <summary>The buttons the focus may go to now, in the UI layer's order.</summary>
    private void Gather(bool paused)
    {
        candidates.Clear();
        var scope = top;
        if (scope is null)
            return;
        var within = scope.modal ? scope.Transform : null;
        var buttons = World.Graphics.Ui.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.focusable || !b.interactable || !b.IsActiveAndEnabled || (paused && !b.whilePaused))
                continue;
            if (within is not null ? !IsUnder(b.Transform, within) : UnderOpenPanel(b.Transform))
                continue;
            if (!OnScreen(UiRect.ScreenRectOf(b.Object)))
                continue;
            candidates.Add(b);
        }
    }

    private bool OnScreen(Rect r) =>
        r.Width > 0f && r.Height > 0f && r.XMax > 0f && r.YMax > 0f && r.X < World.ScreenWidth && r.Y < World.ScreenHeight;

    /// <summary>Whether an active modal scope holds the button (a panel's buttons are not the screen's).</summary>
    private bool UnderOpenPanel(Core.Transform t)
    {
        for (int i = 0; i < scopes.Count; i++)
        {
            if (scopes[i].modal && scopes[i].IsActiveAndEnabled && IsUnder(t, scopes[i].Transform))
                return true;
        }
        return false;
    }

    internal static bool IsUnder(Core.Transform t, Core.Transform root)
    {
        for (var at = t; at is not null; at = at.Parent)
        {
            if (ReferenceEquals(at, root))
                return true;
        }
        return false;
    }
}
