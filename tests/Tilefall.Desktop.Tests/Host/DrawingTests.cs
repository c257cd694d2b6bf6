using System.Numerics;
using Raylib_cs;
using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Ui;
using Tilefall.Game.Characters;
using Tilefall.Game.Panels;
using EngineColor = Tilefall.Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;

namespace Tilefall.Desktop.Tests.Host;

[Collection(WindowCollection.Name)]
public sealed class DrawingTests
{
    public static TheoryData<string> BuildList => [.. Hosted.BuildList];

    /// <summary>The UI is laid out again at every size and scaled with the window's shorter side: 600 lines show it at 600/720 of its written size.</summary>
    [WindowFact]
    public void The_window_opens_at_1280_by_720_resizable_and_lays_the_ui_out_again_at_a_new_size()
    {
        using var world = new World();
        // A red block pinned to the top-right corner of the screen.
        var corner = world.CreateObject("corner");
        var rect = corner.Add<UiRect>();
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(1f, 1f);
        rect.size = new Vector2(120f, 60f);
        corner.Add<UiImage>().color = EngineColor.Red;
        using var hosted = Hosted.Open(world);

        var first = hosted.Capture();
        Assert.Equal((1280, 720), (first.Width, first.Height));
        Assert.True(Raylib.IsWindowState(ConfigFlags.ResizableWindow));
        AssertRedBlockAtTopRight(first, 120, 60);

        Raylib.SetWindowSize(900, 600);
        hosted.Run(3);
        var resized = hosted.Capture();
        Assert.Equal((900, 600), (world.ScreenWidth, world.ScreenHeight));
        AssertRedBlockAtTopRight(resized, 100, 50);
    }

    /// <summary>UI text is drawn at its font size times the UI layer's scale: half the window, half the letters.</summary>
    [WindowFact]
    public void Ui_text_is_drawn_at_its_font_size_scaled_with_the_window()
    {
        using var world = new World();
        var sign = world.CreateObject("sign");
        var rect = sign.Add<UiRect>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.size = Vector2.Zero;
        var label = sign.Add<UiText>();
        label.text = "HHHH";
        label.fontSize = 60;
        label.color = new EngineColor(0.05f, 0.05f, 0.1f);
        using var hosted = Hosted.Open(world);

        var big = Pixels.Box(hosted.Capture(), c => Pixels.Luminance(c) < 50);
        Raylib.SetWindowSize(640, 360);
        hosted.Run(3);
        var small = Pixels.Box(hosted.Capture(), c => Pixels.Luminance(c) < 50);

        Assert.NotNull(big);
        Assert.NotNull(small);
        var (bx0, by0, bx1, by1) = big.Value;
        var (sx0, sy0, sx1, sy1) = small.Value;
        Assert.InRange(sx1 - sx0, ((bx1 - bx0) / 2) - 3, ((bx1 - bx0) / 2) + 3);
        Assert.InRange(sy1 - sy0, ((by1 - by0) / 2) - 2, ((by1 - by0) / 2) + 2);
    }

    /// <summary>
    /// A UI group's alpha blends its block and its text over what lies behind (none of either at 0), and an element its
    /// transform scales draws scaled, the text from the one picture it had at its own size.
    /// </summary>
    [WindowFact]
    public void A_ui_groups_alpha_fades_what_is_below_it_and_a_scaled_element_draws_scaled()
    {
        using var world = new World();
        var panel = world.CreateObject("panel");
        var group = panel.Add<UiGroup>();
        var block = world.CreateObject("block", panel.Transform);
        block.Add<UiRect>().size = new Vector2(400f, 200f);
        block.Add<UiImage>().color = EngineColor.White;
        var sign = world.CreateObject("sign", panel.Transform);
        var rect = sign.Add<UiRect>();
        rect.position = new Vector2(0f, -200f);
        rect.size = new Vector2(400f, 100f);
        var label = sign.Add<UiText>();
        label.text = "HHHH";
        label.fontSize = 40;
        label.color = new EngineColor(0.05f, 0.05f, 0.1f);
        using var hosted = Hosted.Open(world);
        block.SetActive(false);
        var behind = hosted.Capture().At(640, 360);
        block.SetActive(true);

        var seen = new Dictionary<float, RayColor>();
        var darkest = new Dictionary<float, double>();
        foreach (var alpha in new[] { 1f, 0.5f, 0f })
        {
            group.alpha = alpha;
            var shot = hosted.Capture();
            seen[alpha] = shot.At(640, 360);
            darkest[alpha] = Pixels.Region(shot, 0.3, 0.7, 0.65, 0.9).Min(p => Pixels.Luminance(p.C));
        }
        group.alpha = 1f;
        var plain = Pixels.Box(hosted.Capture(), c => Pixels.Luminance(c) < 40);
        var caches = hosted.Window.TextCache.Made;
        sign.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var doubled = Pixels.Box(hosted.Capture(Path.Combine(Hosted.Shots, "ui-group.png")), c => Pixels.Luminance(c) < 40);

        Assert.True(Pixels.Distance(seen[1f], new RayColor(255, 255, 255, 255)) < 6, $"an opaque group drew {seen[1f]}");
        var half = new RayColor((byte)((behind.R + 255) / 2), (byte)((behind.G + 255) / 2), (byte)((behind.B + 255) / 2), (byte)255);
        Assert.True(Pixels.Distance(seen[0.5f], half) < 12, $"a half-faded group drew {seen[0.5f]} over {behind}");
        Assert.True(Pixels.Distance(seen[0f], behind) < 3, $"a group faded out drew {seen[0f]} over {behind}");
        Assert.True(darkest[1f] < 40 && darkest[0.5f] > darkest[1f] + 40 && darkest[0f] > 150, $"the text's darkest pixel by alpha: {string.Join(", ", darkest)}");
        Assert.NotNull(plain);
        Assert.NotNull(doubled);
        Assert.InRange(doubled.Value.X1 - doubled.Value.X0, (2 * (plain.Value.X1 - plain.Value.X0)) - 4, (2 * (plain.Value.X1 - plain.Value.X0)) + 4);
        Assert.Equal(caches, hosted.Window.TextCache.Made);
    }

    /// <summary>A sprite filled in part draws only that part, from the side it fills from.</summary>
    [WindowTheory]
    [InlineData(FillFrom.Left)]
    [InlineData(FillFrom.Right)]
    [InlineData(FillFrom.Bottom)]
    public void A_partly_filled_sprite_draws_only_its_filled_part(FillFrom from)
    {
        using var world = new World();
        var bar = world.CreateObject("bar");
        bar.Add<UiRect>().size = new Vector2(400f, 200f);
        var image = bar.Add<UiImage>();
        image.sprite = Texture.Load("red", RedPicture());
        image.fillAmount = 0.25f;
        image.fillFrom = from;
        using var hosted = Hosted.Open(world);
        hosted.Run(1);
        var shot = hosted.Capture();

        var box = Pixels.Box(shot, IsRed);
        Assert.NotNull(box);
        var (x0, y0, x1, y1) = box.Value;
        // The bar is 400 by 200 in the middle of the window: 440..840 across, 260..460 down.
        var expected = from switch
        {
            FillFrom.Left => (440, 260, 540, 460),
            FillFrom.Right => (740, 260, 840, 460),
            _ => (440, 410, 840, 460),
        };
        Assert.InRange(x0, expected.Item1 - 1, expected.Item1 + 1);
        Assert.InRange(y0, expected.Item2 - 1, expected.Item2 + 1);
        Assert.InRange(x1, expected.Item3 - 2, expected.Item3);
        Assert.InRange(y1, expected.Item4 - 2, expected.Item4);
    }

    /// <summary>A plain red picture in the temporary folder.</summary>
    private static string RedPicture()
    {
        var path = Path.Combine(Path.GetTempPath(), "tilefall-red.png");
        var image = Raylib.GenImageColor(32, 32, RayColor.Red);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return path;
    }

    private static void AssertRedBlockAtTopRight(ScreenCapture shot, int width, int height)
    {
        var box = Pixels.Box(shot, IsRed);
        Assert.NotNull(box);
        var (x0, y0, x1, y1) = box.Value;
        // Rounded corners take a few pixels off the box's extremes.
        Assert.InRange(x1, shot.Width - 3, shot.Width - 1);
        Assert.InRange(y0, 0, 2);
        Assert.InRange(x1 - x0 + 1, width - 4, width);
        Assert.InRange(y1 - y0 + 1, height - 4, height);
    }

    /// <summary>
    /// The engine's camera and the drawn picture agree, mirrored the right way: with the camera looking along +z,
    /// a block at +x draws right of the middle, at −x left, above it when higher, right where the engine projects it.
    /// </summary>
    [WindowTheory]
    [InlineData(3f, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(-2f, -1.5f)]
    public void A_block_draws_where_the_engine_camera_projects_it(float x, float y)
    {
        using var world = new World();
        var camera = world.CreateObject("camera").Add<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var block = world.CreateObject("block");
        block.Transform.Position = new Vector3(x, y, 0f);
        block.Transform.LocalScale = new Vector3(0.6f);
        block.Add<Renderer>().OwnMaterial.Color = EngineColor.Red;
        using var hosted = Hosted.Open(world);

        hosted.Run(2);
        var shot = hosted.Capture();

        var (drawn, count) = Pixels.Centroid(shot, IsRed);
        Assert.True(count > 100, $"the block drew {count} red pixels");
        var projected = camera.WorldToScreen(block.Transform.Position);
        var expected = new Vector2(projected.X, shot.Height - projected.Y);
        Assert.True(Vector2.Distance(drawn, expected) < 6f, $"drawn at {drawn}, the engine projects it at {expected}");
        Assert.Equal(Math.Sign(x), Math.Sign(drawn.X - (shot.Width / 2f)));
    }

    /// <summary>
    /// With a horizontal minimum the window widens its view on a narrow screen exactly as the engine's projection
    /// does: blocks near the sides of an upright window draw inside it, where the engine projects them.
    /// </summary>
    [WindowTheory]
    [InlineData(720, 1280, 3.6f)]
    [InlineData(720, 1280, -3.6f)]
    [InlineData(1280, 720, 3.6f)]
    public void In_any_window_shape_a_block_draws_where_the_engine_camera_with_a_horizontal_minimum_projects_it(int width, int height, float x)
    {
        using var world = new World();
        var camera = world.CreateObject("camera").Add<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.fieldOfView = 30f;
        camera.minHorizontalFieldOfView = 50f;
        var block = world.CreateObject("block");
        block.Transform.Position = new Vector3(x, 0f, 0f);
        block.Transform.LocalScale = new Vector3(0.6f);
        block.Add<Renderer>().OwnMaterial.Color = EngineColor.Red;
        using var hosted = Hosted.Open(world, new WindowOptions { Width = width, Height = height, Sound = false, Uncapped = true });

        hosted.Run(2);
        var shot = hosted.Capture();

        Assert.Equal((width, height), (shot.Width, shot.Height));
        var (drawn, count) = Pixels.Centroid(shot, IsRed);
        Assert.True(count > 50, $"the block drew {count} red pixels");
        var projected = camera.WorldToScreen(block.Transform.Position);
        Assert.InRange(projected.X, 0f, width);
        var expected = new Vector2(projected.X, shot.Height - projected.Y);
        Assert.True(Vector2.Distance(drawn, expected) < 6f, $"drawn at {drawn}, the engine projects it at {expected}");
    }

    [WindowFact]
    public void A_block_moving_along_plus_x_moves_right_on_screen()
    {
        using var world = new World();
        world.CreateObject("camera").Add<Camera>().Transform.Position = new Vector3(0f, 2f, -10f);
        var block = world.CreateObject("runner");
        block.Transform.LocalScale = new Vector3(0.6f);
        block.Add<Renderer>().OwnMaterial.Color = EngineColor.Red;
        using var hosted = Hosted.Open(world);

        var before = Pixels.Centroid(hosted.Capture(), IsRed).Centre;
        block.Transform.Position += new Vector3(2f, 0f, 0f);
        var after = Pixels.Centroid(hosted.Capture(), IsRed).Centre;

        Assert.True(after.X - before.X > 40f, $"moved from {before} to {after}");
        Assert.True(MathF.Abs(after.Y - before.Y) < 3f, $"moved from {before} to {after}");
    }

    /// <summary>Every scene the game can load draws a real picture: not blank, sky at the top, its content below.</summary>
    [WindowTheory]
    [MemberData(nameof(BuildList))]
    public void Every_scene_of_the_build_list_draws_sky_and_its_content(string scene)
    {
        using var hosted = Hosted.OpenScene(scene);
        hosted.Run(30);
        var shot = hosted.Capture(Path.Combine(Hosted.Shots, scene + ".png"));

        Assert.True(Pixels.Spread(shot) > 15.0, $"{scene} is nearly blank (spread {Pixels.Spread(shot):F1})");
        var world = hosted.World;
        var sky = GameWindow.SkyColour(world.Graphics.MainCamera);
        Assert.True(Pixels.ShareNear(shot, Palette.ToRaylib(sky), 30, 0.0, 1.0, 0.0, 0.02) > 0.5, $"the top of {scene} is not its sky {sky}");

        if (world.FindFirst<Player>() is { } player && world.Graphics.MainCamera is { } camera)
        {
            // An arena: the floor and the characters fill the window around the player.
            var at = camera.WorldToScreen(player.Transform.Position);
            double x = at.X / shot.Width, y = 1.0 - (at.Y / shot.Height);
            var around = UnlikeSky(shot, sky, x - 0.1, x + 0.1, y - 0.12, y + 0.12);
            Assert.True(around > 0.7, $"only {around:P0} of the window around the player of {scene} is not sky");
        }
        else
        {
            var anything = UnlikeSky(shot, sky, 0.0, 1.0, 0.0, 1.0);
            Assert.True(anything > 0.003, $"only {anything:P1} of {scene} is not sky");
        }
    }

    /// <summary>The share of a region that is far from the sky's gradient at its row.</summary>
    private static double UnlikeSky(ScreenCapture shot, EngineColor sky, double x0, double x1, double y0, double y1)
    {
        int unlike = 0, n = 0;
        foreach (var (x, y, _) in Pixels.Region(shot, x0, x1, y0, y1))
        {
            unlike += Pixels.IsSky(shot, sky, x, y) ? 0 : 1;
            n++;
        }
        return unlike / (double)n;
    }

    /// <summary>What the engine measures is what the window draws, in both fonts: the ink fills the measured box.</summary>
    [WindowTheory]
    [InlineData("Play again, champion", false)]
    [InlineData("积分 Points 120", true)]
    [InlineData("开始游戏", true)]
    public void Overlay_text_fills_the_box_the_engine_measures(string text, bool chinese)
    {
        using var world = new World();
        var writer = world.CreateObject("writer").Add<OverlayWriter>();
        writer.Text = text;
        using var hosted = Hosted.Open(world);
        hosted.Run(1);
        var shot = hosted.Capture();

        var size = world.Graphics.Overlay.Measure(text);
        Assert.Equal(hosted.Window.Text.Measure(text, OverlayWriter.Size), size);
        var box = Pixels.Box(shot, c => Pixels.Luminance(c) < 50);
        Assert.NotNull(box);
        var (x0, y0, x1, y1) = box.Value;
        var at = OverlayWriter.At;
        Assert.InRange(x0, at.X - 1, at.X + (OverlayWriter.Size * 0.25f));
        Assert.InRange(x1, at.X + size.X - (OverlayWriter.Size * 0.3f), at.X + size.X + 1);
        Assert.InRange(y0, at.Y - 1, at.Y + size.Y);
        Assert.InRange(y1, at.Y, at.Y + size.Y + 1);
        if (chinese)
        {
            // The ideographs come first: the first em of the line has ink from top to bottom of the letters.
            var ink = Pixels.Region(shot, at.X / shot.Width, (at.X + OverlayWriter.Size) / shot.Width,
                at.Y / shot.Height, (at.Y + size.Y) / shot.Height, step: 1).Count(p => Pixels.Luminance(p.C) < 50);
            Assert.True(ink > OverlayWriter.Size * 3, $"the first character left only {ink} dark pixels");
        }
    }

    /// <summary>
    /// A character's crown child, while it is active, draws as a gold crown over the character's head, points and
    /// all, from what the scene gives it: with its pieces switched off the points are gone.
    /// </summary>
    [WindowFact]
    public void A_shown_crown_draws_gold_over_its_character_from_the_pieces_the_scene_gives_it()
    {
        using var hosted = Hosted.OpenScene("arena1");
        // The count before the match draws its digits where the crown is.
        hosted.World.FindFirst<GetReady>()!.Enabled = false;
        hosted.Run(20);
        var world = hosted.World;
        var player = world.FindFirst<Player>()!;
        var crown = player.Transform.GetChild(2).Object;
        var camera = world.Graphics.MainCamera!;

        hosted.Window.Advance(Hosted.Step);
        var hidden = hosted.Window.Present(capture: true)!;
        hosted.Window.Advance(Hosted.Step);
        // The match shows the crown only on a leader; here it is switched on between the game's frame and the drawing.
        crown.SetActive(true);
        var shown = hosted.Window.Present(capture: true, savePath: Path.Combine(Hosted.Shots, "crown.png"))!;
        hosted.Window.Advance(Hosted.Step);
        foreach (var piece in crown.Transform.Children)
        {
            piece.Object.SetActive(false);
        }
        var bare = hosted.Window.Present(capture: true)!;

        var at = camera.WorldToScreen(crown.Transform.Position);
        double x = at.X / shown.Width, y = 1.0 - (at.Y / shown.Height);
        static bool Gold(RayColor c) => c.R > 150 && c.G > 100 && c.B < 0.55 * c.G && c.R > c.G;
        int GoldAround(ScreenCapture shot) => Pixels.Region(shot, x - 0.03, x + 0.03, y - 0.06, y + 0.03, step: 1).Count(p => Gold(p.C));
        var (before, after, band) = (GoldAround(hidden), GoldAround(shown), GoldAround(bare));
        Assert.True(after > before + 150, $"gold pixels around the crown: {before} hidden, {after} shown");
        Assert.True(band < after - 120, $"gold pixels around the crown: {band} without its points, {after} with them");
    }

    /// <summary>Text standing in the scene draws at its object, readable from in front: not mirrored.</summary>
    [WindowFact]
    public void A_3d_label_draws_at_its_object_and_reads_left_to_right()
    {
        using var world = new World();
        var camera = world.CreateObject("camera").Add<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -6f);
        var sign = world.CreateObject("sign");
        sign.Transform.Position = new Vector3(1f, 0.5f, 0f);
        var label = sign.Add<TextLabel3D>();
        // Heavy letters first, light ones after: the ink leans to the side the line starts on.
        label.text = "WWWW....";
        label.fontSize = 40;
        label.color = new EngineColor(0.05f, 0.05f, 0.1f);
        label.characterSize = 0.02f;
        using var hosted = Hosted.Open(world);
        hosted.Run(2);
        var shot = hosted.Capture(Path.Combine(Hosted.Shots, "label3d.png"));

        var (ink, count) = Pixels.Centroid(shot, c => Pixels.Luminance(c) < 60);
        Assert.True(count > 200, $"the label drew {count} dark pixels");
        var projected = camera.WorldToScreen(sign.Transform.Position);
        var centre = new Vector2(projected.X, shot.Height - projected.Y);
        Assert.True(MathF.Abs(ink.Y - centre.Y) < 15f, $"ink at {ink}, the label stands at {centre}");
        Assert.True(ink.X < centre.X - 10f, $"ink at {ink} leans right of the label's centre {centre}: the text is mirrored");
        Assert.True(ink.X > centre.X - 120f, $"ink at {ink} is far from the label at {centre}");
    }

    /// <summary>A picture is saved only into a folder that exists: a mistyped path is an error, and no folder is made for it.</summary>
    [WindowFact]
    public void A_picture_for_a_missing_folder_is_refused_and_makes_no_folder()
    {
        var missing = Path.Combine(Path.GetTempPath(), "tilefall-missing-" + Guid.NewGuid().ToString("N"));
        using var world = new World();
        using var hosted = Hosted.Open(world);

        var error = Assert.Throws<IOException>(() => hosted.Capture(Path.Combine(missing, "deeper", "shot.png")));

        Assert.Contains("does not exist", error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public void Every_engine_key_has_one_window_key()
    {
        var engineKeys = KeyMap.Pairs.Select(p => p.Engine).ToList();
        Assert.Equal(engineKeys.Count, engineKeys.Distinct().Count());
        Assert.Equal(KeyMap.Pairs.Count, KeyMap.Pairs.Select(p => p.Raylib).Distinct().Count());
        var missing = Enum.GetValues<Engine.Input.Key>().Where(k => k != Engine.Input.Key.None && !engineKeys.Contains(k));
        Assert.Empty(missing);
    }

    internal static bool IsRed(RayColor c) => c.R > 70 && c.R > 2.2 * c.G && c.R > 2.2 * c.B;
}

/// <summary>Writes one dark overlay label at a known place, at a known size.</summary>
public sealed class OverlayWriter : Component
{
    public const int Size = 40;

    public static readonly Vector2 At = new(100f, 120f);

    public string Text { get; set; } = "";

    protected override void OnOverlay()
    {
        var overlay = World.Graphics.Overlay;
        overlay.DefaultStyle.FontSize = Size;
        overlay.Color = new EngineColor(0.05f, 0.05f, 0.1f);
        var size = overlay.Measure(Text);
        overlay.Label(new Rect(At.X, At.Y, size.X, size.Y), Text);
    }
}
