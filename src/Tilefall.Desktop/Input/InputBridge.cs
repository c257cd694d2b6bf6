using System.Numerics;
using Raylib_cs;
using Tilefall.Engine.Core;
using Tilefall.Engine.Input;

namespace Tilefall.Desktop.Input;

/// <summary>
/// Turns what raylib saw since the last frame into the engine's input for the next one: keys by the engine's
/// names, and the mouse as the pointer, in pixels from the bottom left (raylib counts from the top). The
/// engine makes finger-down, drag and finger-up of the primary button, so a mouse drag steers like a finger.
/// On a touch screen the system turns the first finger into this same pointer. Buttons are read as the
/// presses and releases that happened, in order (<see cref="ButtonEvents"/>), so a click shorter than a frame
/// is still a click; where those cannot be heard, raylib's per-frame flags serve. Esc, Enter, Space, Tab, the
/// arrows, pads' presses and clicks go to an open full-screen ad first; F3 switches the debug lines, F11 fullscreen,
/// S the world's sound; M also mutes the window's own cues. Gamepads are polled once a frame (<see cref="PadFeed"/>).
/// While a recorded match plays, nothing reaches the world, pads included: only the window's own keys work, and Esc
/// says the player wants out (<see cref="ReadWindowKeys"/>).
/// </summary>
internal sealed class InputBridge
{
    private static readonly (MouseButton Raylib, PointerButton Engine)[] Buttons =
    [
        (MouseButton.Left, PointerButton.Primary),
        (MouseButton.Right, PointerButton.Secondary),
        (MouseButton.Middle, PointerButton.Middle),
    ];

    private readonly AdOverlay _ads;
    private readonly SoundPlayer _sounds;
    private readonly PadFeed _pads = new();
    private Vector2 _last = new(float.NaN, float.NaN);
    private bool _primaryInGame;

    public InputBridge(AdOverlay ads, SoundPlayer sounds, Engine.Core.Log? log = null)
    {
        _ads = ads;
        _sounds = sounds;
        HearsEveryClick = ButtonEvents.Listen();
        if (!HearsEveryClick)
        {
            log?.Write("Window: the mouse buttons are read once a frame here; a click shorter than a frame is not seen.");
        }
    }

    /// <summary>Whether every press and release is heard, however short (else buttons are read once a frame).</summary>
    public bool HearsEveryClick { get; }

    /// <summary>The pointer in raylib's top-left pixels, as last read.</summary>
    public Vector2 PointerTopLeft { get; private set; }

    public bool PrimaryHeld { get; private set; }

    /// <summary>How many gamepads the window saw at its last poll.</summary>
    public int PadsConnected => _pads.Connected;

    /// <summary>The gamepads' reader (a stand-in device can be given to it).</summary>
    public PadFeed Pads => _pads;

    /// <summary>Esc was pressed since the last <see cref="ReadWindowKeys"/>.</summary>
    public bool EscapePressed { get; private set; }

    /// <summary>
    /// The window's own keys only (F3, F11, S, and Esc to leave), for a world that plays recorded input: what the mouse did is
    /// let go of, so none of it reaches the next world the window feeds.
    /// </summary>
    public void ReadWindowKeys(World world)
    {
        EscapePressed = false;
        if (HearsEveryClick)
        {
            _ = ButtonEvents.Take();
        }
        PointerTopLeft = Raylib.GetMousePosition();
        PrimaryHeld = false;
        _primaryInGame = false;
        _pads.Skip();
        var pairs = KeyMap.Pairs;
        for (var i = 0; i < pairs.Count; i++)
        {
            var (raylib, key) = pairs[i];
            if (WentDown(raylib))
            {
                EscapePressed |= key == Key.Escape;
                WindowKey(world, key);
            }
        }
    }

    /// <summary>
    /// The window's size and place out of fullscreen, given back when F11 leaves it. Raylib gives back what it noted
    /// as it went fullscreen, and for a window that opens fullscreen that can be the size the window was made with
    /// (its own note of the size is overwritten by a resize event that comes late), not the remembered one.
    /// </summary>
    public WindowSettings? Windowed { get; set; }

    private void ToggleFullscreen()
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Windowed = new WindowSettings(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetWindowPosition(), false, true);
            Raylib.ToggleBorderlessWindowed();
            return;
        }
        Raylib.ToggleBorderlessWindowed();
        if (Windowed is { } windowed)
        {
            Raylib.SetWindowSize(windowed.Width, windowed.Height);
            if (windowed.Position is { } at)
            {
                Raylib.SetWindowPosition((int)at.X, (int)at.Y);
            }
        }
    }

    /// <summary>What a key does to the window itself, whoever else hears it.</summary>
    private void WindowKey(World world, Key key)
    {
        switch (key)
        {
            case Key.F3:
                world.Graphics.DebugLines.Enabled = !world.Graphics.DebugLines.Enabled;
                break;
            case Key.F11:
                ToggleFullscreen();
                break;
            case Key.S:
                world.Audio.Enabled = !world.Audio.Enabled;
                break;
        }
    }

    public void Feed(World world)
    {
        var feed = world.Input.Feed;
        var screen = _ads.ScreenOf(world);
        _ads.ReadPads(screen, world.Input, world.Focus.Shown);
        FeedKeys(world, feed, screen);
        _pads.Feed(world.Input);

        var mouse = Raylib.GetMousePosition();
        PointerTopLeft = mouse;
        PrimaryHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (HearsEveryClick)
        {
            foreach (ref readonly var e in ButtonEvents.Take())
            {
                Button(world, e.Button, e.Down, e.At);
            }
        }
        else
        {
            foreach (var (raylib, _) in Buttons)
            {
                if (Raylib.IsMouseButtonPressed(raylib))
                {
                    Button(world, raylib, down: true, mouse);
                }
                if (Raylib.IsMouseButtonReleased(raylib))
                {
                    Button(world, raylib, down: false, mouse);
                }
            }
        }
        if (AdOverlay.TakesPointer(screen))
        {
            LiftFromGame(feed);
            return;
        }
        Move(feed, ToEngine(mouse));
    }

    /// <summary>One press or release at a point (raylib's top-left pixels): to an open full-screen ad, a banner, or the game.</summary>
    private void Button(World world, MouseButton button, bool down, Vector2 topLeft)
    {
        var feed = world.Input.Feed;
        var screen = _ads.ScreenOf(world);
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (AdOverlay.TakesPointer(screen))
        {
            // A full-screen ad took over: a finger the game was following lifts where it is.
            LiftFromGame(feed);
            if (down && button == MouseButton.Left)
            {
                _ads.Click(screen, topLeft, width, height);
            }
            return;
        }
        if (EngineButton(button) is not { } engine)
        {
            return;
        }
        var at = ToEngine(topLeft);
        Move(feed, at);
        if (down)
        {
            if (engine == PointerButton.Primary)
            {
                if (_ads.Click(screen, topLeft, width, height))
                {
                    return;
                }
                _primaryInGame = true;
            }
            feed.PointerDown(at, engine);
        }
        else if (engine != PointerButton.Primary || _primaryInGame)
        {
            feed.PointerUp(at, engine);
            if (engine == PointerButton.Primary)
            {
                _primaryInGame = false;
            }
        }
    }

    private static PointerButton? EngineButton(MouseButton button)
    {
        foreach (var (raylib, engine) in Buttons)
        {
            if (raylib == button)
            {
                return engine;
            }
        }
        return null;
    }

    private static Vector2 ToEngine(Vector2 topLeft) => new(topLeft.X, Raylib.GetScreenHeight() - topLeft.Y);

    private void Move(InputFeed feed, Vector2 at)
    {
        if (at != _last)
        {
            feed.PointerMove(at);
            _last = at;
        }
    }

    private void LiftFromGame(InputFeed feed)
    {
        if (_primaryInGame)
        {
            feed.PointerUp(_last);
            _primaryInGame = false;
        }
    }

    private void FeedKeys(World world, InputFeed feed, Engine.Ads.AdScreen screen)
    {
        var pairs = KeyMap.Pairs;
        for (var i = 0; i < pairs.Count; i++)
        {
            var (raylib, key) = pairs[i];
            bool wentDown = WentDown(raylib);
            if (wentDown)
            {
                // Esc, Enter, Space, Tab and the arrows go to an open full-screen ad first.
                if (_ads.Key(screen, key))
                {
                    continue;
                }
                WindowKey(world, key);
                if (key == Key.M)
                {
                    _sounds.CuesMuted = true;
                }
                feed.KeyDown(key);
            }
            // A tap between two polls is up again already: it goes down and up in this frame.
            if (Raylib.IsKeyReleased(raylib) || (wentDown && !Raylib.IsKeyDown(raylib)))
            {
                feed.KeyUp(key);
            }
        }
    }

    /// <summary>Whether the key went down since the last frame, a tap shorter than a frame included (where every event is heard).</summary>
    private bool WentDown(KeyboardKey key) => (HearsEveryClick && ButtonEvents.TakeKeyDown(key)) | Raylib.IsKeyPressed(key);
}
