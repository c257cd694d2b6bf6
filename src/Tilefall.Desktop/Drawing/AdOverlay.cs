using System.Numerics;
using Raylib_cs;
using Tilefall.Engine.Ads;
using Tilefall.Engine.Core;
using Tilefall.Engine.Input;
using RayColor = Raylib_cs.Color;

namespace Tilefall.Desktop.Drawing;

/// <summary>
/// What the simulated ad network has on screen, drawn over the game: banners as a strip at the bottom (or top),
/// the interstitial full screen with a close button that appears after <see cref="CloseDelay"/> seconds, the
/// rewarded video full screen with a countdown to its reward. While a full-screen ad is open it takes every
/// click, so nothing under it is pressed. The player's answers go back through the screen's own calls.
/// Without a mouse: Esc or a pad's East closes the ad on top; Enter, Space or South press its close button (once it
/// shows) or, after an arrow, Tab or the d-pad moved the ring there, its own button; the ring shows once a key or pad
/// touched the ad, or at once when the game's focus was showing as the ad came up.
/// </summary>
internal sealed class AdOverlay(TextPainter text)
{
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public const float CloseDelay = 2f;

    /// <summary>Seconds a rewarded video plays before it has been watched to the end.</summary>
    public const float VideoLength = 5f;

    // What the window shows for a world given no ads: a screen of a network nobody uses, so nothing ever opens on it.
    private readonly AdScreen _none = new AdNetwork().Screen;
    private double _now;
    private AdUnit? _shown;
    private double _shownSince;
    // Where the keys' ring is on the ad on top: its own button rather than its close button.
    private bool _onAction;
    // A key or pad has moved or pressed on the ad on top, or the game's focus showed as it came: the ring is drawn.
    private bool _keyed;
    // A full-screen ad was open as the frame just run began: only then are that frame's pad presses the ad's.
    private bool _openBefore;

    /// <summary>What the world's ads have on screen; an empty screen for a world given no ads.</summary>
    public AdScreen ScreenOf(World world) => world.FindResource<AdService>()?.Network.Screen ?? _none;

    /// <summary>Whether a full-screen ad is open and takes the pointer.</summary>
    public static bool TakesPointer(AdScreen screen) => screen.IsFullScreenOpen;

    /// <summary>Seconds the ad on top has been open (0 when none is).</summary>
    public float OpenFor => _shown is null ? 0f : (float)(_now - _shownSince);

    /// <summary>Moves the overlay's clock on (the window's frame time) and notes a newly opened ad.</summary>
    public void Advance(AdScreen screen, float seconds)
    {
        _now += seconds;
        AdUnit? top = screen.Video is { } video ? video : screen.Interstitial;
        if (!ReferenceEquals(top, _shown))
        {
            _shown = top;
            _shownSince = _now;
            _onAction = false;
        }
    }

    /// <summary>Whether the keys' ring is drawn on the ad on top.</summary>
    public bool Ringed => _keyed;

    /// <summary>Whether the keys' ring is on the ad's own button (else on its close button).</summary>
    public bool RingOnAction => _onAction;

    /// <summary>
    /// A key that went down: true when a full-screen ad took it (Esc, Enter, Space, Tab and the arrows), so the game
    /// does not see it.
    /// </summary>
    public bool Key(AdScreen screen, Key key)
    {
        if (!screen.IsFullScreenOpen)
        {
            return false;
        }
        switch (key)
        {
            case Engine.Input.Key.Escape:
                _keyed = true;
                Escape(screen);
                return true;
            case Engine.Input.Key.Enter or Engine.Input.Key.Space:
                _keyed = true;
                Activate(screen);
                return true;
            case Engine.Input.Key.Tab or Engine.Input.Key.ArrowUp or Engine.Input.Key.ArrowDown or Engine.Input.Key.ArrowLeft or Engine.Input.Key.ArrowRight:
                _keyed = true;
                Toggle(screen);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The pads' presses of the frame just run (<paramref name="input"/>), as the window feeds the next: East closes
    /// the ad on top, South presses what the ring is on, the d-pad and shoulders move the ring. Only presses of a frame
    /// that began with the ad open are its own: a press that opened it (the end panel's offer) does not also close it.
    /// <paramref name="focusShown"/> is whether the game's focus shows, so an ad that comes up then shows its ring at once.
    /// </summary>
    public void ReadPads(AdScreen screen, InputState input, bool focusShown)
    {
        var open = screen.IsFullScreenOpen;
        if (open && !_openBefore)
        {
            _onAction = false;
            _keyed = focusShown;
        }
        else if (open)
        {
            if (input.WasAnyPadPressed(PadButton.East))
            {
                _keyed = true;
                Escape(screen);
            }
            else if (input.WasAnyPadPressed(PadButton.South))
            {
                _keyed = true;
                Activate(screen);
            }
            else if (input.WasAnyPadPressed(PadButton.DpadUp) || input.WasAnyPadPressed(PadButton.DpadDown)
                || input.WasAnyPadPressed(PadButton.DpadLeft) || input.WasAnyPadPressed(PadButton.DpadRight)
                || input.WasAnyPadPressed(PadButton.LeftShoulder) || input.WasAnyPadPressed(PadButton.RightShoulder))
            {
                _keyed = true;
                Toggle(screen);
            }
        }
        _openBefore = screen.IsFullScreenOpen;
    }

    /// <summary>Enter, Space or South: what a click on the part the ring is on does.</summary>
    private void Activate(AdScreen screen)
    {
        if (screen.Video is not null)
        {
            if (_onAction)
            {
                screen.ClickVideo();
            }
            else
            {
                screen.CloseVideo(watchedToEnd: OpenFor >= VideoLength);
            }
            return;
        }
        if (screen.OpenedBanner is not null && screen.Interstitial is null)
        {
            screen.CloseOpenedPage();
            return;
        }
        if (screen.Interstitial is not null)
        {
            if (_onAction)
            {
                screen.ClickInterstitial();
            }
            else if (CloseShows(screen))
            {
                screen.CloseInterstitial();
            }
        }
    }

    /// <summary>The ring goes between the close button and the ad's own button; the advertiser's page has only its close.</summary>
    private void Toggle(AdScreen screen) =>
        _onAction = !_onAction && (screen.Video is not null || screen.Interstitial is not null);

    /// <summary>Where the parts of the overlay are, for a window of this size; drawing and clicks share it.</summary>
    public static Layout LayOut(int width, int height)
    {
        var scale = Math.Clamp(height / 720f, 0.75f, 2f);
        var close = 44f * scale;
        var card = new Rectangle(width * 0.5f - (260f * scale), height * 0.5f - (170f * scale), 520f * scale, 340f * scale);
        var action = new Rectangle(card.X + (card.Width / 2f) - (110f * scale), card.Y + card.Height - (86f * scale), 220f * scale, 60f * scale);
        return new Layout(scale, new Rectangle(width - close - (20f * scale), 20f * scale, close, close), card, action);
    }

    /// <summary>The most height, in UI pixels, the banner takes along the screen's bottom (or top) edge; the screens' lowest buttons stand above it.</summary>
    public const float BannerRoom = 70f;

    /// <summary>
    /// The banner's strip for a window of this size: as high as the window would have it, but never higher than
    /// <see cref="BannerRoom"/> UI pixels at the UI layer's scale (the window's shorter side over 720), the way the
    /// screens' buttons are laid out, so on a small window it shrinks with them rather than cover the lowest.
    /// </summary>
    public static Rectangle BannerRect(BannerAd banner, int width, int height)
    {
        var room = BannerRoom * MathF.Min(width, height) / 720f;
        var scale = MathF.Min(Math.Clamp(height / 720f, 0.75f, 2f), room / MathF.Max(1, banner.Size.Height));
        scale = MathF.Min(scale, width / (float)MathF.Max(1, banner.Size.Width));
        var w = banner.Size.Width * scale;
        var h = banner.Size.Height * scale;
        var y = banner.Position == AdPosition.Top ? 0f : height - h;
        return new Rectangle((width - w) / 2f, y, w, h);
    }

    /// <summary>Whether the close button of the ad on top shows now.</summary>
    public bool CloseShows(AdScreen screen) => screen.Video is not null || (screen.Interstitial is not null && OpenFor >= CloseDelay);

    /// <summary>
    /// A click at a point (top-left pixels). True when the overlay took it: always while a full-screen ad is open,
    /// and on a banner.
    /// </summary>
    public bool Click(AdScreen screen, Vector2 at, int width, int height)
    {
        var layout = LayOut(width, height);
        if (screen.Video is not null)
        {
            if (Raylib.CheckCollisionPointRec(at, layout.Close))
            {
                screen.CloseVideo(watchedToEnd: OpenFor >= VideoLength);
            }
            else if (Raylib.CheckCollisionPointRec(at, layout.Action))
            {
                screen.ClickVideo();
            }
            return true;
        }
        if (screen.OpenedBanner is not null && screen.Interstitial is null)
        {
            // The advertiser's page: its close button brings the player back to the game.
            if (Raylib.CheckCollisionPointRec(at, layout.Close))
            {
                screen.CloseOpenedPage();
            }
            return true;
        }
        if (screen.Interstitial is not null)
        {
            if (CloseShows(screen) && Raylib.CheckCollisionPointRec(at, layout.Close))
            {
                screen.CloseInterstitial();
            }
            else if (Raylib.CheckCollisionPointRec(at, layout.Action))
            {
                screen.ClickInterstitial();
            }
            return true;
        }
        var banners = screen.Banners;
        for (var i = banners.Count - 1; i >= 0; i--)
        {
            if (Raylib.CheckCollisionPointRec(at, BannerRect(banners[i], width, height)))
            {
                screen.ClickBanner(banners[i]);
                return true;
            }
        }
        return false;
    }

    /// <summary>Esc: closes the full-screen ad on top, whatever its timer says. True when one was open.</summary>
    public bool Escape(AdScreen screen)
    {
        if (screen.Video is not null)
        {
            return screen.CloseVideo(watchedToEnd: OpenFor >= VideoLength);
        }
        return screen.CloseInterstitial() || screen.CloseOpenedPage();
    }

    public void Draw(AdScreen screen, int width, int height)
    {
        var banners = screen.Banners;
        var words = screen.Texts;
        for (var i = 0; i < banners.Count; i++)
        {
            DrawBanner(BannerRect(banners[i], width, height), words);
        }
        if (screen.Interstitial is null && screen.Video is null && screen.OpenedBanner is null)
        {
            return;
        }
        var layout = LayOut(width, height);
        Raylib.DrawRectangle(0, 0, width, height, Palette.AdBackground);
        if (screen.Video is not null)
        {
            DrawVideo(layout, words);
        }
        else if (screen.Interstitial is not null)
        {
            DrawInterstitial(screen, layout, words);
        }
        else
        {
            // The page a banner's click opened, until the player closes it.
            DrawCard(layout, words, words.OpenedTitle, words.OpenedLine, withAction: false);
            DrawTiles(layout);
            DrawClose(layout.Close);
        }
        if (_keyed)
        {
            DrawRing(layout, _onAction && (screen.Video is not null || screen.Interstitial is not null));
        }
    }

    /// <summary>The keys' ring: white edged dark round the close button (on the dark backdrop), dark round the ad's own button (on its light card).</summary>
    private static void DrawRing(in Layout layout, bool onAction)
    {
        var s = layout.Scale;
        var gap = MathF.Max(2f, 5f * s);
        var band = MathF.Max(2f, 5f * s);
        var edge = MathF.Max(1f, band / 3f);
        var dark = new RayColor(20, 24, 40, 255);
        if (!onAction)
        {
            var c = Centre(layout.Close);
            var r = layout.Close.Width / 2f;
            Raylib.DrawRing(c, r + gap - edge, r + gap + band + edge, 0f, 360f, 48, dark);
            Raylib.DrawRing(c, r + gap, r + gap + band, 0f, 360f, 48, RayColor.White);
            return;
        }
        var a = layout.Action;
        // Round the button and its lip.
        var around = new Rectangle(a.X - gap, a.Y - gap, a.Width + (2f * gap), a.Height + (5f * s) + (2f * gap));
        // The card behind it is light: the band is the ad's dark ink.
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(around.X - (band / 2f), around.Y - (band / 2f), around.Width + band, around.Height + band), 0.5f, 8, band, Palette.AdInk);
    }

    private void DrawBanner(Rectangle r, AdTexts words)
    {
        Raylib.DrawRectangleRec(r, Palette.AdCard);
        Raylib.DrawRectangleRec(r with { Height = MathF.Max(2f, r.Height * 0.06f) }, Palette.AdAccent);
        var badge = new Rectangle(r.X + (r.Height * 0.2f), r.Y + (r.Height * 0.28f), r.Height * 0.8f, r.Height * 0.48f);
        Raylib.DrawRectangleRounded(badge, 0.4f, 6, Palette.AdBadge);
        var size = r.Height * 0.34f;
        text.Draw(words.Badge, badge.X, badge.Y, badge.Width, badge.Height, size, Engine.Labels.TextAlign.Center, Ink);
        text.Draw(words.Banner, badge.X + badge.Width + (r.Height * 0.2f), r.Y, r.Width, r.Height,
            size, Engine.Labels.TextAlign.Left, Ink);
    }

    private void DrawInterstitial(AdScreen screen, in Layout layout, AdTexts words)
    {
        DrawCard(layout, words, words.InterstitialTitle, words.InterstitialLine);
        DrawTiles(layout);
        if (CloseShows(screen))
        {
            DrawClose(layout.Close);
            return;
        }
        // Until the close button appears, a countdown sits where it will be.
        var left = (int)MathF.Ceiling(CloseDelay - OpenFor);
        Raylib.DrawCircleV(Centre(layout.Close), layout.Close.Width / 2f, new RayColor(255, 255, 255, 60));
        text.Draw(Digits[Math.Clamp(left, 0, 9)], layout.Close.X, layout.Close.Y, layout.Close.Width, layout.Close.Height,
            layout.Close.Height * 0.55f, Engine.Labels.TextAlign.Center, Engine.Rendering.Color.White);
    }

    private void DrawVideo(in Layout layout, AdTexts words)
    {
        var progress = Math.Clamp(OpenFor / VideoLength, 0f, 1f);
        var left = (int)MathF.Ceiling(VideoLength - OpenFor);
        DrawCard(layout, words, words.VideoTitle, progress < 1f ? words.RewardIn(left) : words.RewardEarned);
        var bar = new Rectangle(layout.Card.X + (24f * layout.Scale), layout.Card.Y + (170f * layout.Scale), layout.Card.Width - (48f * layout.Scale), 14f * layout.Scale);
        Raylib.DrawRectangleRounded(bar, 1f, 6, new RayColor(220, 220, 230, 255));
        Raylib.DrawRectangleRounded(bar with { Width = MathF.Max(bar.Height, bar.Width * progress) }, 1f, 6, Palette.AdAccent);
        DrawClose(layout.Close);
    }

    private void DrawCard(in Layout layout, AdTexts words, string title, string line, bool withAction = true)
    {
        var s = layout.Scale;
        var card = layout.Card;
        Raylib.DrawRectangleRounded(card with { Y = card.Y + (8f * s) }, 0.12f, 8, new RayColor(0, 0, 0, 90));
        Raylib.DrawRectangleRounded(card, 0.12f, 8, Palette.AdCard);
        var badge = new Rectangle(card.X + (24f * s), card.Y + (24f * s), 56f * s, 30f * s);
        Raylib.DrawRectangleRounded(badge, 0.4f, 6, Palette.AdBadge);
        text.Draw(words.Badge, badge.X, badge.Y, badge.Width, badge.Height, 20f * s, Engine.Labels.TextAlign.Center, Ink);
        text.Draw(title, card.X, card.Y + (70f * s), card.Width, 50f * s, 40f * s, Engine.Labels.TextAlign.Center, Ink);
        text.Draw(line, card.X, card.Y + (125f * s), card.Width, 34f * s, 22f * s, Engine.Labels.TextAlign.Center, Ink);
        if (!withAction)
        {
            return;
        }
        var button = layout.Action;
        Raylib.DrawRectangleRounded(button with { Y = button.Y + (5f * s) }, 0.5f, 8, Palette.Darker(Palette.AdAccent, 0.3f));
        Raylib.DrawRectangleRounded(button, 0.5f, 8, Palette.AdAccent);
        text.Draw(words.Action, button.X, button.Y, button.Width, button.Height, 26f * s, Engine.Labels.TextAlign.Center, Engine.Rendering.Color.White);
    }

    /// <summary>A row of bright tiles bobbing in the card's middle: the ad's picture.</summary>
    private void DrawTiles(in Layout layout)
    {
        var s = layout.Scale;
        var size = 34f * s;
        var gap = 12f * s;
        var count = TileColours.Length;
        var left = layout.Card.X + ((layout.Card.Width - ((count * size) + ((count - 1) * gap))) / 2f);
        var y = layout.Card.Y + (178f * s);
        for (var k = 0; k < count; k++)
        {
            var bob = MathF.Sin(((float)_now * 4f) + (k * 0.9f)) * 5f * s;
            var tile = new Rectangle(left + (k * (size + gap)), y + bob, size, size);
            Raylib.DrawRectangleRounded(tile with { Y = tile.Y + (4f * s) }, 0.3f, 6, Palette.Darker(TileColours[k], 0.3f));
            Raylib.DrawRectangleRounded(tile, 0.3f, 6, TileColours[k]);
        }
    }

    private static readonly RayColor[] TileColours =
    [
        new(255, 112, 150, 255), new(255, 196, 61, 255), new(120, 214, 160, 255), new(92, 178, 255, 255), new(178, 140, 255, 255),
    ];

    private static void DrawClose(Rectangle r)
    {
        var c = Centre(r);
        Raylib.DrawCircleV(c, r.Width / 2f, RayColor.White);
        var arm = r.Width * 0.2f;
        var thick = MathF.Max(2f, r.Width * 0.09f);
        Raylib.DrawLineEx(c - new Vector2(arm, arm), c + new Vector2(arm, arm), thick, Palette.AdInk);
        Raylib.DrawLineEx(c + new Vector2(-arm, arm), c + new Vector2(arm, -arm), thick, Palette.AdInk);
    }

    private static Vector2 Centre(Rectangle r) => new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));

    private static readonly Engine.Rendering.Color Ink = new(40 / 255f, 44 / 255f, 70 / 255f);

    // Made once, so a countdown frame builds no strings.
    private static readonly string[] Digits = [.. Enumerable.Range(0, 10).Select(d => d.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>The parts of a full-screen ad, in top-left pixels.</summary>
    internal readonly record struct Layout(float Scale, Rectangle Close, Rectangle Card, Rectangle Action);
}
