using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Storage;
using Tilefall.Engine.Ui;
using Tilefall.Game.Characters;
using Tilefall.Game.Progress;
using Tilefall.Game.Scripting.Language;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>The shipped menu and shop, headless, driven through their own buttons.</summary>
public sealed class SkinScreensTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with its own
    /// folder and sees no points or skins saved by another.
    /// </summary>
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    public static TheoryData<string> Screens => ["menu", "shop"];

    /// <summary>
    /// Looks the scene up by name, so the theories hold wherever a screen stands in the scene list;
    /// the tests that use 0 directly do rely on the menu being first.
    /// </summary>
    private static int Index(ArenaRun run, string scene) => run.World.Scenes.IndexOf(scene);

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_runs_headless_with_no_error_or_warning(string scene)
    {
        using var run = new ArenaRun(data: data);

        run.Load(Index(run, scene));
        run.Seconds(3f);

        Assert.Empty(run.Problems);
        Assert.Equal(0, run.World.Faults);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Steady_frames_of_each_screen_allocate_nothing(string scene)
    {
        using var run = new ArenaRun(data: data);
        run.Load(Index(run, scene));
        // Past the fade, the banner's load and its events.
        run.Seconds(2f);

        // Each call of the delegate advances the host by a single frame, so loading stays out of
        // the measurement and only an idle screen's frame counts.
        SteadyAllocation.AssertZero(() => run.Host.Run(1));
    }

    /// <summary>A fresh player with points buys a skin in the shop, picks it on the menu and wears it in the arena that Play opens.</summary>
    [Fact]
    public void A_skin_bought_in_the_shop_and_chosen_on_the_menu_is_the_one_the_player_wears_in_the_match()
    {
        using var run = new ArenaRun(seed: 3, data: data);
        run.World.Store!.SetInt(cGamePlay.PointKey, 250);
        run.Load(0);
        run.Seconds(0.5f);
        Assert.Equal("积分：250", run.World.Find("score text")!.Get<UiText>()!.text);

        run.Press("shop button", 0.1f);
        Assert.Equal(0, run.World.Scenes.CurrentIndex);
        run.Seconds(0.4f);
        Assert.Equal(Index(run, "shop"), run.World.Scenes.CurrentIndex);
        Assert.Equal("250 积分", run.World.FindFirst<cShop>()!.m_lb_point!.text);
        int left = 250 - run.World.FindFirst<cShop>()!.m_go_items[0].m_price_point;
        run.Press("buy button");
        Assert.Equal(left, cGamePlay.Instance!.Point);
        Assert.Equal($"{left} 积分", run.World.FindFirst<cShop>()!.m_lb_point!.text);
        run.Press("menu button");

        Assert.Equal(0, run.World.Scenes.CurrentIndex);
        Assert.Equal($"积分：{left}", run.World.Find("score text")!.Get<UiText>()!.text);
        run.Press("previous skin button");
        Assert.Equal("lemon", cGamePlay.Instance!.SkinName);
        Assert.Equal("skin lemon", Assert.Single(PreviewShown(run)));
        run.Press("play button");

        var player = run.World.FindFirst<Player>()!;
        Assert.Contains(run.World.Scenes.CurrentIndex, Shipped.Arenas);
        var worn = player.m_lst_skin[player.getSkinIndex()];
        Assert.Equal("lemon", worn.m_tex!.Name);
        Assert.Same(worn.m_tex, worn.m_render!.OwnMaterial.MainTexture);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void The_shops_panel_for_too_few_points_comes_in_on_a_purchase_and_goes_with_its_button()
    {
        using var run = new ArenaRun(data: data);
        run.Load(Index(run, "shop"));
        run.Seconds(0.5f);
        var panel = run.World.FindFirst<cShop>()!.m_go_grp_point_miss!;

        // The short wait stops the run while the panel is still fading in, hence an alpha between
        // 0.05 and 0.6. A panel that popped up at once would have alpha 1 and fail; 0.4 seconds
        // later it must be exactly 1.
        run.Press("buy button", 0.05f);
        Assert.True(panel.ActiveSelf);
        Assert.InRange(panel.Get<UiGroup>()!.alpha, 0.05f, 0.6f);
        run.Seconds(0.4f);
        Assert.Equal(1f, panel.Get<UiGroup>()!.alpha);
        Assert.Equal(1f, run.World.Find("card")!.Transform.LocalScale.X);
        // Passes whether Find returns nothing for the hidden object or returns it inactive. After
        // the close button the object must be found and be active.
        Assert.False(run.World.Find("items") is { } items && items.ActiveInHierarchy);
        run.Press("close button");

        Assert.False(panel.ActiveSelf);
        Assert.True(run.World.Find("items")!.ActiveInHierarchy);
        // The refused purchase must leave no trace: no negative points, and only the three skins a
        // fresh player starts with.
        Assert.Equal(0, cGamePlay.Instance!.Point);
        Assert.Equal(["origin", "comcom", "green"], cGamePlay.Instance.m_lst_skin_unlock);
    }

    /// <summary>The carousel's page: its buttons step the carousel, which dresses the one model and names the skin; back returns to the picker.</summary>
    [Fact]
    public void The_carousel_page_shows_each_skin_the_carousel_steps_to_and_back_returns_to_the_picker()
    {
        using var run = new ArenaRun(data: data);
        run.Load(0);
        run.Seconds(0.5f);
        var camera = run.World.Find("camera")!.Transform;
        var carousel = run.World.FindFirst<changeSkin>()!;
        var skins = cGamePlay.Instance!.m_lst_skin;
        Assert.Equal(skins.Count, carousel.numSkin);

        run.Press("carousel button", 1f);
        Assert.False(run.World.Find("main ui") is { ActiveInHierarchy: true });
        Assert.True(run.World.Find("carousel ui")!.ActiveInHierarchy);
        Assert.Equal(run.World.Find("carousel view")!.Transform.Position, camera.Position);
        // Building the array runs the lambda at once, so all the presses happen here, before the
        // previous button. One press more than there are skins proves the wrap: with three skins
        // the names are those of skins 1, 2, 0 and 1, and the single step back then lands on skin
        // 0.
        string[] named = [.. Enumerable.Range(0, skins.Count + 1).Select(_ =>
        {
            run.Press("next button", 0.05f);
            return CarouselShows(run, carousel);
        })];
        run.Press("previous button", 0.05f);
        var back = CarouselShows(run, carousel);
        run.Press("back button", 1f);

        Assert.Equal([.. skins.Skip(1).Select(s => s.m_tex!.Name), skins[0].m_tex!.Name, skins[1].m_tex!.Name], named);
        Assert.Equal(skins[0].m_tex!.Name, back);
        Assert.True(run.World.Find("main ui")!.ActiveInHierarchy);
        Assert.Equal(run.World.Find("main view")!.Transform.Position, camera.Position);
        Assert.Empty(run.Problems);
    }

    /// <summary>
    /// Every text of a screen follows the language button, except the labels the screens' code writes (points,
    /// prices and the carousel's mark, which follow the language in code, and the line to the next skin, which has its
    /// own two texts) and the arrows: each has its Chinese and its English text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_text_of_the_screen_is_in_both_languages_and_the_language_button_switches_them_all(string scene)
    {
        using var run = new ArenaRun(data: data);
        run.World.Store!.SetInt(cGamePlay.PointKey, 120);
        run.Load(Index(run, scene));
        run.Seconds(0.5f);
        var written = new HashSet<TextLabel>();
        if (run.World.FindFirst<cGameStart>() is { } picker)
            written.Add(picker.m_lb_score!);
        if (run.World.FindFirst<SkinMarks>() is { } marks)
            written.Add(marks.mark!);
        if (run.World.FindFirst<cShop>() is { } shop)
            written.UnionWith([shop.m_lb_point!, shop.m_lb_price_point!]);
        // The version ("v0.1.0") reads the same in both languages.
        written.UnionWith(Everything<TextLabel>(run).Where(t => t.Object.Get<VersionLabel>() is not null));
        // The line to the next skin writes its own language (NextSkinTests).
        written.UnionWith(Everything<NextSkin>(run).Select(n => n.label!));
        var texts = Everything<TextLabel>(run).Where(t => !written.Contains(t)).ToList();
        Assert.All(texts.Where(t => t.Object.Get<AutoTextAction>() is null), t => Assert.DoesNotContain(t.text, char.IsLetter));
        var bilingual = texts.Select(t => t.Object.Get<AutoTextAction>()).OfType<AutoTextAction>().ToList();
        Assert.True(bilingual.Count >= 8, $"only {bilingual.Count} texts in two languages");
        // An object that has not been shown yet has not taken its Chinese text from the element.
        static string Chinese(AutoTextAction a) => a.chineseText.Length > 0 ? a.chineseText : Text(a.Object);
        // (The language button's caption names the other language, so its English text is the Chinese word.)
        Assert.All(bilingual, a => Assert.True(a.englishText.Length > 0 && Chinese(a) != a.englishText && (Chinese(a) + a.englishText).Any(IsChinese),
            $"{a.Object.Name}: '{Chinese(a)}' / '{a.englishText}'"));

        // A fresh store shows Chinese; the button's first press shows English, the second Chinese again.
        foreach (var english in new[] { true, false })
        {
            run.Press("language button", 0.2f);
            Assert.All(bilingual.Where(a => a.Object.ActiveInHierarchy), a => Assert.Equal(english ? a.englishText : a.chineseText, Text(a.Object)));
        }
        Assert.Empty(run.Problems);
    }

    /// <summary>The carousel marks each skin owned, or locked with the price the shop's own catalogue asks, in the display language.</summary>
    [Theory]
    [InlineData(null, "已拥有", "未解锁 · 商店 {0} 积分")]
    [InlineData("english", "Owned", "Locked · {0}pt in the shop")]
    public void The_carousel_marks_the_skin_shown_owned_or_locked_with_the_shops_price(string? language, string owned, string locked)
    {
        using var run = new ArenaRun(seed: 3, data: data);
        if (language is not null)
            run.World.Store!.SetString("language", language);
        run.Load(0);
        run.Seconds(0.5f);
        run.Press("carousel button", 1f);
        var marks = run.World.FindFirst<SkinMarks>()!;
        var carousel = run.World.FindFirst<changeSkin>()!;
        var mark = run.World.Find("mark")!.Get<UiText>()!;
        Assert.Equal(owned, mark.text);

        // Step on to the first skin a first run does not own: the shop's price for it, as its scene file sets it.
        while (cGamePlay.Instance!.m_lst_skin_unlock.Contains(marks.skins[carousel.current]))
            run.Press("next button", 0.2f);
        var skin = marks.skins[carousel.current];
        var shop = SceneShopPrice(skin);
        Assert.Equal(locked.Replace("{0}", shop.ToString(System.Globalization.CultureInfo.InvariantCulture)), mark.text);
        Assert.NotEqual(Color.White, mark.color);
        Assert.Empty(run.Problems);
    }

    /// <summary>The price the shop's scene file sets for a skin, read as plain text.</summary>
    private static int SceneShopPrice(string skin)
    {
        var line = File.ReadLines(Path.Combine(Shipped.Content, "scenes", "shop.yaml")).Single(l => l.Contains($"m_name: {skin},", StringComparison.Ordinal));
        var m = System.Text.RegularExpressions.Regex.Match(line, @"m_price_point: (\d+)");
        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A purchase shows that it went through and offers the skin at once: wear it, and it is the chosen one; shop on, and the chosen one stays.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_purchase_shows_the_bought_panel_whose_wear_button_chooses_the_skin_at_once(bool wear)
    {
        using var run = new ArenaRun(seed: 3, data: data);
        run.World.Store!.SetInt(cGamePlay.PointKey, 250);
        run.Load(Index(run, "shop"));
        run.Seconds(0.5f);
        var shop = run.World.FindFirst<cShop>()!;
        var item = shop.ItemsForSale[shop.CurrentItemIndex].m_name;
        var chosen = cGamePlay.Instance!.SkinName;

        run.Press("buy button");

        Assert.Equal(item, shop.LastBought);
        Assert.NotNull(run.World.Find("bought panel"));
        Assert.Null(run.World.Find("point miss"));
        Assert.False(shop.m_go_grp_character!.ActiveSelf);
        run.Press(wear ? "wear button" : "shop on button");

        Assert.Null(run.World.Find("bought panel"));
        Assert.True(shop.m_go_grp_character.ActiveSelf);
        Assert.Equal(wear ? item : chosen, cGamePlay.Instance!.SkinName);
        Assert.Equal(wear ? item : chosen, run.World.Store!.GetString(cGamePlay.SkinNameKey));
        Assert.Equal(cGamePlay.Instance.m_lst_skin_unlock.IndexOf(cGamePlay.Instance.SkinName), cGamePlay.Instance.SkinIndex);
        Assert.Empty(run.Problems);
    }

    /// <summary>The catalogue sells at least twelve skins, each once, by its texture's name, on a model tagged for the shop that wears that texture.</summary>
    [Fact]
    public void The_shops_catalogue_sells_the_locked_skins_each_on_a_model_that_wears_it()
    {
        using var run = new ArenaRun(data: data);
        run.World.Store!.SetInt(cGamePlay.PointKey, 0);
        run.Load(Index(run, "shop"));
        run.Seconds(0.2f);
        var shop = run.World.FindFirst<cShop>()!;
        var textures = cGamePlay.Instance!.m_lst_skin.Select(s => s.m_tex!.Name).ToList();
        var catalogue = shop.m_go_items;

        Assert.InRange(catalogue.Length, 12, textures.Count);
        Assert.Equal(catalogue.Length, catalogue.Select(i => i.m_name).Distinct().Count());
        Assert.Equal(catalogue.Length, catalogue.Select(i => i.m_item).Distinct().Count());
        Assert.Empty(catalogue.Select(i => i.m_name).Except(textures));
        Assert.Empty(catalogue.Select(i => i.m_name).Intersect(["origin", "comcom", "green"]));
        Assert.All(catalogue, i => Assert.True(i.m_price_point > 0, $"{i.m_name} is free"));
        // Cheapest first, so the first skin offered is the next one a player can afford.
        Assert.Equal(catalogue.Select(i => i.m_price_point).Order(), catalogue.Select(i => i.m_price_point));
        foreach (var item in catalogue)
        {
            Assert.Equal(cShop.ItemTag, item.m_item!.Tag);
            Assert.True(item.m_item.ActiveSelf, $"{item.m_name} is not the one shown");
            run.Seconds(0.05f);
            var renderers = new List<Renderer>();
            item.m_item.GetInDescendants(renderers);
            Assert.Equal(item.m_name, renderers.Single(r => r.mesh == MeshKind.Capsule).OwnMaterial.MainTexture?.Name);
            Assert.Equal(item.m_price_point + " 积分", shop.m_lb_price_point!.text);
            shop.onClick_btnNextItem();
        }
    }

    private static List<T> Everything<T>(ArenaRun run) where T : class
    {
        var found = new List<T>();
        // Starts from the roots only, as the descent reaches the children; starting from every
        // object would list nested components several times. Templates are skipped because they
        // are not part of the visible scene.
        foreach (var root in run.World.Objects.Where(o => o.Transform.Parent is null && !o.IsTemplate))
        {
            if (root.Get<T>() is { } own)
                found.Add(own);
            root.GetInDescendants(found, includeInactive: true);
        }
        return found;
    }

    private static string Text(SceneObject o) => o.Get<TextLabel>()!.text;

    /// <summary>
    /// `and` binds tighter than `or`, so this tests two inclusive ranges. '开' (U+5F00) falls in the
    /// first and the fullwidth '！' (U+FF01) in the second, while 'P' (U+0050) is in neither.
    /// </summary>
    private static bool IsChinese(char c) => c is >= '\u2E80' and <= '\u9FFF' or >= '\uFF00' and <= '\uFFEF';

    /// <summary>The skin on the carousel's model, after checking that the one name shown is the one the preview gives that skin.</summary>
    private static string CarouselShows(ArenaRun run, changeSkin carousel)
    {
        var renderers = new List<Renderer>();
        carousel.Object.GetInDescendants(renderers, includeInactive: false);
        // Single throws unless exactly one active capsule is found, so two models shown at once
        // fail here. The texture's name then leads back to the skin in the list.
        var texture = renderers.Single(r => r.mesh == MeshKind.Capsule).OwnMaterial.MainTexture!.Name;
        var labels = new List<AutoTextAction>();
        carousel.Object.GetInDescendants(labels, includeInactive: false);
        var skin = cGamePlay.Instance!.m_lst_skin.Find(s => s.m_tex!.Name == texture)!;
        var named = new List<AutoTextAction>();
        // Inactive objects are included because the picker's preview is hidden while the carousel
        // page is open.
        skin.m_go_contain!.GetInDescendants(named, includeInactive: true);
        Assert.Equal(Assert.Single(named).englishText, Assert.Single(labels).englishText);
        Assert.Equal(carousel.current, cGamePlay.Instance.m_lst_skin.IndexOf(skin));
        return texture;
    }

    /// <summary>
    /// The menu's preview character hops when its skin changes, whichever button changed it, and comes back down to
    /// stand where it stood, its name staying put; a press that shows the same skin again (only one unlocked) leaves
    /// it standing.
    /// </summary>
    [Theory]
    [InlineData("origin,lemon", "next skin button", true)]
    [InlineData("origin,lemon,sky", "previous skin button", true)]
    [InlineData("origin", "next skin button", false)]
    public void The_preview_character_hops_when_its_skin_changes(string unlocked, string button, bool hops)
    {
        using var run = new ArenaRun(data: data);
        run.World.Store!.SetString(cGamePlay.SkinUnlockedKey, unlocked);
        run.Load(0);
        run.Seconds(0.5f);
        var shown = PreviewShown(run);

        run.Press(button, seconds: 0f);
        var container = cGamePlay.Instance!.m_lst_skin.Single(s => s.m_go_contain!.ActiveInHierarchy).m_go_contain!.Transform;
        var spindle = container.GetChild(0);
        var label = container.GetChild(1);
        var labelAt = label.Position;
        var heights = new List<float>();
        for (var frame = 0; frame < 40; frame++)
        {
            run.Host.Run(1);
            heights.Add(spindle.LocalPosition.Y);
            Assert.Equal(labelAt, label.Position);
        }

        Assert.Equal(hops, !shown.SequenceEqual(PreviewShown(run)));
        // Near the top of the hop (0.28) on the frame the landing begins.
        Assert.InRange(heights.Max(), hops ? 0.2f : 0f, hops ? 0.28f : 0f);
        Assert.Equal(0f, heights[^1]);
    }

    /// <summary>
    /// Asks for ActiveInHierarchy, so a container under a hidden parent doesn't count as shown.
    /// </summary>
    private static List<string> PreviewShown(ArenaRun run) =>
        [.. cGamePlay.Instance!.m_lst_skin.Where(s => s.m_go_contain!.ActiveInHierarchy).Select(s => s.m_go_contain!.Name)];
}
