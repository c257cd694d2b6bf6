using System.Numerics;
using Raylib_cs;
using Tilefall.Engine.Core;
using Tilefall.Engine.Input;

namespace Tilefall.Desktop.Host;

/// <summary>
/// Turns what raylib saw since the last frame into the engine's input for the next one: keys by the engine's
/// names, and the mouse as the pointer, in pixels from the bottom left (raylib counts from the top). The
/// engine makes finger-down, drag and finger-up of the primary button, so a mouse drag steers like a finger.
/// On a touch screen the system turns the first finger into this same pointer. Esc and clicks go to an open
/// full-screen ad first; F3 switches the debug lines; M also mutes the window's own cues.
/// </summary>
internal sealed class InputBridge(AdOverlay ads, SoundPlayer sounds)
{
    private static readonly (MouseButton Raylib, PointerButton Engine)[] Buttons =
    [
        (MouseButton.Left, PointerButton.Primary),
        (MouseButton.Right, PointerButton.Secondary),
        (MouseButton.Middle, PointerButton.Middle),
    ];

    private Vector2 _last = new(float.NaN, float.NaN);
    private bool _primaryInGame;

    /// <summary>The pointer in raylib's top-left pixels, as last read.</summary>
    public Vector2 PointerTopLeft { get; private set; }

    public bool PrimaryHeld { get; private set; }

    public void Feed(World world)
    {
        var feed = world.Input.Feed;
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var screen = world.Ads.Screen;
        FeedKeys(world, feed, screen);

        var mouse = Raylib.GetMousePosition();
        PointerTopLeft = mouse;
        PrimaryHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        var at = new Vector2(mouse.X, height - mouse.Y);

        if (AdOverlay.TakesPointer(screen))
        {
            // A full-screen ad took over: a finger the game was following lifts where it is.
            if (_primaryInGame)
            {
                feed.PointerUp(_last);
                _primaryInGame = false;
            }
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                ads.Click(screen, mouse, width, height);
            }
            return;
        }

        if (at != _last)
        {
            feed.PointerMove(at);
            _last = at;
        }
        foreach (var (raylib, engine) in Buttons)
        {
            if (Raylib.IsMouseButtonPressed(raylib))
            {
                if (engine == PointerButton.Primary)
                {
                    if (ads.Click(screen, mouse, width, height))
                    {
                        continue;
                    }
                    if (world.Graphics.Ui.ButtonAt(at) is not null)
                    {
                        sounds.Cue("button");
                    }
                    _primaryInGame = true;
                }
                feed.PointerDown(at, engine);
            }
            if (Raylib.IsMouseButtonReleased(raylib) && (engine != PointerButton.Primary || _primaryInGame))
            {
                feed.PointerUp(at, engine);
                if (engine == PointerButton.Primary)
                {
                    _primaryInGame = false;
                }
            }
        }
    }

    private void FeedKeys(World world, InputFeed feed, Engine.Ads.AdScreen screen)
    {
        var pairs = KeyMap.Pairs;
        for (var i = 0; i < pairs.Count; i++)
        {
            var (raylib, key) = pairs[i];
            if (Raylib.IsKeyPressed(raylib))
            {
                if (key == Key.Escape && ads.Escape(screen))
                {
                    continue;
                }
                if (key == Key.F3)
                {
                    world.Graphics.DebugLines.Enabled = !world.Graphics.DebugLines.Enabled;
                }
                if (key == Key.M)
                {
                    sounds.CuesMuted = true;
                }
                feed.KeyDown(key);
            }
            if (Raylib.IsKeyReleased(raylib))
            {
                feed.KeyUp(key);
            }
        }
    }
}
