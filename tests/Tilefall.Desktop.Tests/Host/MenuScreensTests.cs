using System.Numerics;
using Tilefall.Engine.Ads;
using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Storage;
using Tilefall.Engine.Ui;
using Tilefall.Game.Progress;
using Tilefall.Game.Scripting.Language;
using EngineRect = Tilefall.Engine.Rendering.Rect;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>The menu and the shop in the window, wide and upright: laid out with the real fonts, the banner drawn, the shop's buttons clicked.</summary>
[Collection(WindowCollection.Name)]
public sealed class MenuScreensTests
{

    // Each screen in each state that shows other controls: the menu's two pages, the shop, the shop's panel.
    public static TheoryData<string, int, int> Layouts => new()
    {
        // The smallest window too: the banner shrinks with the buttons rather than cover the lowest of them.
        { "menu", 1280, 720 }, { "menu", 720, 1280 }, { "menu", 320, 240 },
        { "carousel", 1280, 720 }, { "carousel", 720, 1280 }, { "carousel", 320, 240 },
        { "shop", 1280, 720 }, { "shop", 720, 1280 },
        { "panel", 1280, 720 }, { "panel", 720, 1280 },
        // The party lobby with two seated, so its Start button shows.
        { "lobby", 1280, 720 }, { "lobby", 720, 1280 }, { "lobby", 320, 240 },
    };

    /// <summary>
    /// Every text fits its box in both languages (the longest points and prices too), every control and every text
    /// standing in the scene is on screen, clear of the banner's strip, of the corner kept for the sound switch and
    /// of each other.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(Layouts))]
    public void Every_text_fits_its_box_in_both_languages_and_nothing_overlaps_or_leaves_the_screen(string state, int width, int height)
    {
        using var hosted = Hosted.OpenScene(state switch { "menu" or "carousel" => "menu", "lobby" => "lobby", _ => "shop" }, width: width, height: height);
        var world = hosted.World;
        hosted.Run(30);
        if (state == "lobby")
        {
            foreach (var join in new[] { Engine.Input.Key.Enter, Engine.Input.Key.LeftShift })
            {
                world.Input.Feed.PressKey(join);
                hosted.Run(2);
            }
            Assert.True(world.Find("start button")?.ActiveInHierarchy, "two seated and no Start button");
        }
        if (state == "carousel")
            Press(hosted, "carousel button", 60);
        if (state == "panel")
            Press(hosted, "buy button", 30);
        hosted.Capture(Path.Combine(Hosted.Shots, $"layout-{state}-{width}x{height}.png"));

        var problems = new List<string>();
        foreach (var text in Active<UiText>(world))
        {
            var box = UiRect.ScreenRectOf(text.Object);
            foreach (var words in Wordings(world, text))
            {
                var size = world.Graphics.FontMetrics.Measure(words, text.fontSize) * world.Graphics.Ui.Scale * text.Zoom;
                if (size.X > box.Width - 8f || size.Y > box.Height)
                    problems.Add($"'{words}' ({size.X:0} by {size.Y:0}) does not fit {NameOf(text.Object)} ({box.Width:0} by {box.Height:0})");
            }
        }
        var blocks = Blocks(world, state);
        var banner = BannerStrip(world);
        var screen = new EngineRect(0f, 0f, world.ScreenWidth, world.ScreenHeight);
        // Kept for the sound switch, where there is one: 64 by 64 UI pixels, 16 in from the top-right corner.
        float kept = 80f * world.Graphics.Ui.Scale;
        var corner = new EngineRect(world.ScreenWidth - kept, world.ScreenHeight - kept, kept, kept);
        var sound = world.Find("sound button");
        foreach (var (name, owner, rect) in blocks)
        {
            if (Overlap(rect, corner) && (sound is null || !Under(owner, sound)))
                problems.Add($"{name} at {rect} takes the top-right corner kept for the sound switch");
            if (!Inside(rect, screen))
                problems.Add($"{name} at {rect} leaves the screen");
            if (Overlap(rect, banner))
                problems.Add($"{name} at {rect} is under the banner at {banner}");
        }
        for (var i = 0; i < blocks.Count; i++)
        {
            for (var j = i + 1; j < blocks.Count; j++)
            {
                if (!Related(blocks[i].Owner, blocks[j].Owner) && Overlap(blocks[i].Rect, blocks[j].Rect))
                    problems.Add($"{blocks[i].Name} at {blocks[i].Rect} overlaps {blocks[j].Name} at {blocks[j].Rect}");
            }
        }
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    /// <summary>The carousel asks for a banner as the menu starts; once it has loaded the window draws it along the bottom.</summary>
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(320, 240)]
    public void The_menu_draws_the_banner_its_carousel_asked_for_at_the_bottom(int width, int height)
    {
        using var hosted = Hosted.OpenScene("menu", width: width, height: height);
        hosted.Run(90);
        var shot = hosted.Capture(Path.Combine(Hosted.Shots, $"menu-banner-{width}x{height}.png"));

        var banner = Assert.Single(hosted.World.Ads.Screen.Banners);
        var strip = AdOverlay.BannerRect(banner, shot.Width, shot.Height);
        Assert.Equal(shot.Height, (int)(strip.Y + strip.Height));
        Assert.True(Pixels.ShareNear(shot, Palette.AdCard, 12, (strip.X + (strip.Width * 0.6)) / shot.Width,
            (strip.X + (strip.Width * 0.95)) / shot.Width, (strip.Y + (strip.Height * 0.3)) / shot.Height, 0.999) > 0.5,
            "no banner at the bottom of the menu");
    }

    /// <summary>Clicks through the X server (on a window that fits its screen): the buy button sells the skin shown; the next, too dear, opens the panel, whose button closes it.</summary>
    [InputFact]
    public void Clicks_on_the_shops_buy_button_sell_the_skin_shown_or_open_the_panel_for_too_few_points()
    {
        using var hosted = Hosted.OpenScene("shop");
        var world = hosted.World;
        world.Store!.SetInt("point", 150);
        hosted.Run(30);
        var shop = world.FindFirst<cShop>()!;
        var first = shop.ItemsForSale[0];
        // Enough for the first skin and not for the next one too.
        int points = first.m_price_point + shop.ItemsForSale[1].m_price_point - 1;
        cGamePlay.Instance!.Point = points;
        using var input = FakeInput.Open();

        Click(hosted, input, world.Find("buy button")!);

        Assert.Equal(points - first.m_price_point, cGamePlay.Instance!.Point);
        Assert.Equal(first.m_name, cGamePlay.Instance.m_lst_skin_unlock[^1]);
        Assert.Equal(PointsText.Points(points - first.m_price_point, PointsText.English(world)), shop.m_lb_point!.text);
        Assert.False(first.m_item!.ActiveSelf);
        Assert.True(shop.ItemsForSale[0].m_item!.ActiveSelf);

        Click(hosted, input, world.Find("buy button")!);
        Assert.True(shop.m_go_grp_point_miss!.ActiveSelf);
        Assert.Equal(points - first.m_price_point, cGamePlay.Instance.Point);
        hosted.Run(20);
        Click(hosted, input, world.Find("close button")!);
        hosted.Run(20);
        Assert.False(shop.m_go_grp_point_miss.ActiveSelf);
        Assert.True(shop.m_go_grp_character!.ActiveSelf);
    }

    /// <summary>The menu's buttons answer the pointer: a face lighter under it, sunk onto its lip while the button is held.</summary>
    [InputFact]
    public void A_menu_button_lights_up_under_the_pointer_and_sinks_while_held()
    {
        using var hosted = Hosted.OpenScene("menu");
        var world = hosted.World;
        hosted.Run(30);
        var rect = UiRect.ScreenRectOf(world.Find("shop button")!);
        // Near the face's left end, clear of the caption; and just inside its top edge, which a sunk face leaves.
        var (x, y) = ((int)(rect.X + 12f), (int)(world.ScreenHeight - rect.Center.Y));
        var top = (int)(world.ScreenHeight - rect.YMax + 1f);
        using var input = FakeInput.Open();
        input.MoveTo(new Vector2(rect.X - 60f, world.ScreenHeight - rect.Center.Y));
        hosted.Run(2);
        var away = hosted.Capture();

        input.MoveTo(new Vector2(rect.Center.X, world.ScreenHeight - rect.Center.Y));
        hosted.Run(2);
        var under = hosted.Capture();
        input.Press();
        hosted.Run(2);
        var held = hosted.Capture();
        input.MoveTo(new Vector2(rect.X - 60f, world.ScreenHeight - rect.Center.Y));
        hosted.Run(2);
        input.Release();
        hosted.Run(2);

        Assert.True(Pixels.Luminance(under.At(x, y)) > Pixels.Luminance(away.At(x, y)) + 8, $"{under.At(x, y)} under the pointer, {away.At(x, y)} away");
        Assert.True(Pixels.Distance(held.At(x, top), away.At(x, top)) > 30, $"the top edge held {held.At(x, top)}, at rest {away.At(x, top)}");
        Assert.Equal(0, world.Scenes.CurrentIndex);
    }

    /// <summary>The window's half of a steady frame of each screen allocates nothing once it has faded in and its banner is up.</summary>
    [WindowTheory]
    [InlineData("menu")]
    [InlineData("shop")]
    public void The_windows_half_of_a_steady_frame_of_each_screen_allocates_nothing(string scene)
    {
        using var hosted = Hosted.OpenScene(scene);
        hosted.Run(120);

        SteadyAllocation.AssertZeroMeasured(() =>
        {
            hosted.Window.Advance(Hosted.Step);
            var before = GC.GetAllocatedBytesForCurrentThread();
            hosted.Window.Present();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }, warmUpFrames: 120, framesPerWindow: 50);
    }

    /// <summary>Every wording a text can show: both languages, or the longest the screen's code writes into it.</summary>
    private static IEnumerable<string> Wordings(World world, UiText text)
    {
        if (world.FindFirst<cGameStart>()?.m_lb_score == text)
            return [PointsText.Score(999999, english: true), PointsText.Score(999999, english: false)];
        if (world.FindFirst<SkinMarks>()?.mark == text)
            return [SkinMarks.OwnedChinese, SkinMarks.OwnedEnglish, SkinMarks.PriceChinese.Replace("{0}", "9999"), SkinMarks.PriceEnglish.Replace("{0}", "9999")];
        if (world.FindFirst<cShop>()?.m_lb_price_point == text)
            return [PointsText.Points(99999, english: true), PointsText.Points(99999, english: false)];
        if (text.Object.Get<AutoTextAction>() is { } both)
            return [both.chineseText, both.englishText];
        return [text.text];
    }

    /// <summary>
    /// What takes room on the screen: every button, every other block of colour, every text not inside one of those,
    /// and every text standing in the scene (with its widest wording), each with the object it belongs to. The screen's
    /// backdrops (which fill it) are left out, and in the panel's state only the panel's card and what it holds.
    /// </summary>
    private static List<(string Name, SceneObject Owner, EngineRect Rect)> Blocks(World world, string state)
    {
        var blocks = new List<(string, SceneObject, EngineRect)>();
        var screenArea = world.ScreenWidth * world.ScreenHeight;
        var card = state == "panel" ? world.Find("card") : null;
        foreach (var o in ActiveObjects(world))
        {
            if (card is not null && !Under(o, card))
                continue;
            var rect = UiRect.ScreenRectOf(o);
            var isBlock = o.Get<UiImage>() is not null || (o.Get<UiText>() is { } t && t.text.Length > 0 && !HasBlockAbove(o));
            if (isBlock && rect.Width * rect.Height < screenArea * 0.9f && o.Name != "sold out")
                blocks.Add((NameOf(o), o, rect));
        }
        var camera = world.Graphics.MainCamera!;
        foreach (var label in Active<TextLabel3D>(world))
        {
            if (card is not null || label.text.Length == 0)
                continue;
            var at = camera.WorldToScreen(label.Transform.Position);
            var perUnit = world.ScreenHeight / (2f * at.Z * MathF.Tan(camera.VerticalFieldOfView * 0.5f * MathF.PI / 180f));
            var widest = Widest(world, label);
            var size = widest * label.characterSize * perUnit;
            var drawn = new EngineRect(at.X - (size.X / 2f), at.Y - (size.Y / 2f), size.X, size.Y);
            // The other page's stage, out of the camera's view.
            if (at.Z <= 0f || !Overlap(drawn, new EngineRect(0f, 0f, world.ScreenWidth, world.ScreenHeight)))
                continue;
            blocks.Add(($"3D '{label.text}' of {NameOf(label.Object)}", label.Object, drawn));
        }
        return blocks;
    }

    private static Vector2 Widest(World world, TextLabel3D label)
    {
        string[] wordings = label.Object.Get<AutoTextAction>() is { } both ? [both.chineseText, both.englishText]
            : world.FindFirst<cShop>()?.m_lb_point == label ? [PointsText.Points(999999, english: true), PointsText.Points(999999, english: false)] : [label.text];
        return wordings.Select(w => world.Graphics.FontMetrics.Measure(w, label.fontSize)).MaxBy(s => s.X);
    }

    private static bool HasBlockAbove(SceneObject o)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Object.Get<UiImage>() is not null || t.Object.Get<UiButton>() is not null)
                return true;
        }
        return false;
    }

    private static bool Under(SceneObject o, SceneObject above)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.Object == above)
                return true;
        }
        return false;
    }

    private static bool Related(SceneObject a, SceneObject b) => Under(a, b) || Under(b, a);

    private static List<SceneObject> ActiveObjects(World world) =>
        [.. world.Objects.Where(o => o.ActiveInHierarchy && !o.IsTemplate)];

    private static List<T> Active<T>(World world) where T : Component =>
        [.. ActiveObjects(world).Select(o => o.Get<T>()).OfType<T>().Where(c => c.Enabled)];

    private static EngineRect BannerStrip(World world)
    {
        var banner = world.Ads.CreateBanner("tf-ads-pub-7305184269013375/1938462075", AdSize.Standard, AdPosition.Bottom);
        var strip = AdOverlay.BannerRect(banner, world.ScreenWidth, world.ScreenHeight);
        banner.Destroy();
        return new EngineRect(strip.X, world.ScreenHeight - strip.Y - strip.Height, strip.Width, strip.Height);
    }

    private static bool Inside(EngineRect r, EngineRect screen) =>
        r.X >= screen.X - 0.5f && r.Y >= screen.Y - 0.5f && r.XMax <= screen.XMax + 0.5f && r.YMax <= screen.YMax + 0.5f;

    private static bool Overlap(EngineRect a, EngineRect b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    private static string NameOf(SceneObject o) =>
        o.Transform.Parent is { } parent ? NameOf(parent.Object) + "/" + o.Name : o.Name;

    private static void Press(Hosted hosted, string button, int frames)
    {
        Assert.True(hosted.World.Find(button)!.Get<UiButton>()!.Press());
        hosted.Run(frames);
    }

    private static void Click(Hosted hosted, FakeInput input, SceneObject button)
    {
        var centre = UiRect.ScreenRectOf(button).Center;
        input.MoveTo(new Vector2(centre.X, hosted.World.ScreenHeight - centre.Y));
        hosted.Run(2);
        input.Press();
        hosted.Run(2);
        input.Release();
        hosted.Run(3);
    }
}
