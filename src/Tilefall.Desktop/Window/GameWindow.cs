using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Storage;

namespace Tilefall.Desktop.Window;

/// <summary>How the window opens.</summary>
internal sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>
    /// The place, size, fullscreen and sound the player left the game with, read once the world is made: the window
    /// opens hidden and shows only once it stands where they say. Null: the size above, where the system puts it.
    /// </summary>
    public Func<World, WindowSettings>? Remembered { get; init; }

    /// <summary>Open the sound device (tests and benchmarks leave it closed).</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Draw as fast as possible, ignoring the game's target frame rate (benchmarks, screenshots).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Raylib's and the sound system's own lines are printed (raylib's from Info up); otherwise only raylib's errors are.</summary>
    public bool Verbose { get; init; }
}

/// <summary>
/// The game's window: each frame it feeds what the player did to the world, runs the world's frame, and draws
/// what the world holds — the sky, the 3D scene from the main camera, particle bursts, 3D text, the UI layer, the overlay's
/// labels, the debug lines (F3) and the ads on top — then presents it. Raylib keeps one window per process.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const string Title = "Tilefall";

    /// <summary>The longest frame the game is told about: a stall (a drag of the window, a slow load) is not replayed at once.</summary>
    public const float LongestFrame = 0.1f;

    /// <summary>How much lighter than the top the sky is at the bottom of the window.</summary>
    public const float HorizonLift = 0.55f;

    // A camera's clear colour until a scene sets one: a dusk blue, too gloomy for this game's sky.
    private static readonly Tilefall.Engine.Rendering.Color UnsetClearColour = new(0.2f, 0.3f, 0.45f);

    private readonly WindowOptions _options;
    private readonly LitShader _lit;
    private readonly UnitMeshes _meshes;
    private readonly TextureSet _textures;
    private readonly TextFonts _fonts;
    private readonly DrawList _list = new();
    private readonly TextCache _textCache = new();
    private readonly StoreNotice _notice;
    private int _targetFps = int.MinValue;
    private float _step;
    private bool _disposed;

    private GameWindow(Task<World> making, string content, WindowOptions options)
    {
        _options = options;
        var clock = Stopwatch.StartNew();
        // What the window needs of its own is made while the world may still be on its way.
        _lit = LitShader.Load(Sun.Cheerful);
        _meshes = new UnitMeshes();
        _textures = new TextureSet();
        double shaders = clock.Elapsed.TotalMilliseconds;
        _fonts = TextFonts.Load(content, 48);
        Text = new TextPainter(_fonts);
        Text.UseCache(_textCache);
        double fonts = clock.Elapsed.TotalMilliseconds;
        var world = making.GetAwaiter().GetResult();
        double waited = clock.Elapsed.TotalMilliseconds;
        World = world;
        _textures.Log = world.Log;
        world.Graphics.FontMetrics = Text;
        Scene = new SceneDrawer(_lit, _meshes, _textures, world.Log);
        Ui = new UiDrawer(Text, _textures);
        Ads = new AdOverlay(Text);
        _notice = new StoreNotice(Text);
        Sounds = SoundPlayer.Open(world.Log, content, options.Sound, options.Verbose);
        world.Audio.Ceiling = Sounds.Ceiling;
        Input = new InputBridge(Ads, Sounds, world.Log);
        world.Audio.NoDevice = !Sounds.Audible;
        if (options.Remembered is { } remembered)
        {
            Settings = remembered(world);
            Input.Windowed = Settings;
            world.Audio.Enabled = Settings.Sound;
            Place(Settings);
        }
        Opening = new WindowOpening(0, 0, shaders, fonts - shaders, waited - fonts, clock.Elapsed.TotalMilliseconds - waited);
    }

    /// <summary>Where the window's opening went, in milliseconds, for the start-up figures.</summary>
    public WindowOpening Opening { get; private set; }

    /// <summary>What the window opened with, when it was told to remember (<see cref="WindowOptions.Remembered"/>).</summary>
    public WindowSettings? Settings { get; }

    /// <summary>The world the window shows and feeds (<see cref="Attach"/> changes it).</summary>
    public World World { get; private set; }

    /// <summary>
    /// Whether what the player does reaches the world; off while a recorded match plays, when only the window's own
    /// keys work (<see cref="InputBridge.ReadWindowKeys"/>).
    /// </summary>
    public bool FeedsWorld { get; set; } = true;

    public TextPainter Text { get; }

    public SceneDrawer Scene { get; }

    public UiDrawer Ui { get; }

    public AdOverlay Ads { get; }

    public SoundPlayer Sounds { get; }

    public InputBridge Input { get; }

    /// <summary>The pictures of texts drawn outside the 3D scene.</summary>
    public TextCache TextCache => _textCache;

    /// <summary>Frames drawn so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The window's close button was pressed, or the game asked to quit.</summary>
    public bool ShouldClose => Raylib.WindowShouldClose() || World.QuitRequested;

    /// <summary>
    /// Opens the window for a world whose scenes come from <paramref name="content"/>; the world's text is
    /// measured with the window's fonts from here on.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no display or no OpenGL 3.3.</exception>
    public static GameWindow Open(World world, string content, WindowOptions? options = null) =>
        Open(Task.FromResult(world), content, options);

    /// <summary>
    /// Opens the window while the world is still being made (its files read, its store opened) on another
    /// thread, and takes the world when both are ready: the two halves of start-up overlap.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no display, it does not answer, or it has no OpenGL 3.3.</exception>
    public static GameWindow Open(Task<World> world, string content, WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        var clock = Stopwatch.StartNew();
        // Raylib crashes the process on a display it cannot open: ours is asked first, and held until the window is open.
        using var display = ConnectDisplay();
        double connected = clock.Elapsed.TotalMilliseconds;
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        Raylib.SetConfigFlags(options.Remembered is null ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not open: no X display, or no OpenGL 3.3 (try xvfb-run)");
        }
        double opened = clock.Elapsed.TotalMilliseconds;
        try
        {
            Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
            WindowIcon.Set(content);
            // Esc belongs to the game (it closes ads); only the close button ends the program.
            Raylib.SetExitKey(KeyboardKey.Null);
            if (options.Uncapped)
            {
                Raylib.SetTargetFPS(0);
            }
            var window = new GameWindow(world, content, options);
            window.Opening = window.Opening with { Display = connected, Window = opened - connected };
            return window;
        }
        catch (IOException e)
        {
            // The fonts are the window's files: a content folder without them cannot be shown.
            Raylib.CloseWindow();
            throw new InvalidOperationException($"the window could not load its files: {e.Message}", e);
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
    }

    /// <summary>Gives the hidden window the remembered size and place (if a monitor shows enough of it there), fullscreen, and then shows it.</summary>
    private static void Place(WindowSettings settings)
    {
        Raylib.SetWindowSize(settings.Width, settings.Height);
        if (settings.Position is { } at && OnSomeMonitor(at, settings.Width, settings.Height))
        {
            Raylib.SetWindowPosition((int)at.X, (int)at.Y);
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (settings.Fullscreen && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Whether a window there would show at least a corner big enough to grab on some monitor (one unplugged since is not).</summary>
    private static bool OnSomeMonitor(Vector2 at, int width, int height)
    {
        const int Grab = 64;
        for (var m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            var right = origin.X + Raylib.GetMonitorWidth(m);
            var bottom = origin.Y + Raylib.GetMonitorHeight(m);
            var overlapX = MathF.Min(at.X + width, right) - MathF.Max(at.X, origin.X);
            var overlapY = MathF.Min(at.Y + height, bottom) - MathF.Max(at.Y, origin.Y);
            if (overlapX >= Grab && overlapY >= Grab && at.Y >= origin.Y - Grab / 2)
            {
                return true;
            }
        }
        return false;
    }

    private static XDisplay? ConnectDisplay()
    {
        try
        {
            return XDisplay.Connect();
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException("the window could not open: " + e.Message, e);
        }
    }

    /// <summary>
    /// One frame: <see cref="Advance"/> the world by <paramref name="seconds"/> (raylib's measured frame time when
    /// null, at most <see cref="LongestFrame"/>), then <see cref="Present"/> it.
    /// </summary>
    public ScreenCapture? Frame(float? seconds = null, bool capture = false, string? savePath = null)
    {
        Advance(seconds);
        return Present(capture, savePath);
    }

    /// <summary>
    /// Shows and feeds another world from the next frame on (a recorded match watched, then the game again): its text
    /// is measured with the window's fonts, its mix is kept under this output's ceiling, and what the previous world
    /// played falls silent.
    /// </summary>
    public void Attach(World world)
    {
        if (ReferenceEquals(World.Graphics.FontMetrics, Text))
        {
            World.Graphics.FontMetrics = ApproximateFontMetrics.Instance;
        }
        World = world;
        world.Graphics.FontMetrics = Text;
        world.Audio.Ceiling = Sounds.Ceiling;
        world.Audio.NoDevice = !Sounds.Audible;
    }

    /// <summary>The game's half of a frame: what the player did since the last one goes in, and the world runs its frame.</summary>
    public void Advance(float? seconds = null)
    {
        if (FeedsWorld)
        {
            Input.Feed(World);
        }
        else
        {
            Input.ReadWindowKeys(World);
        }
        World.ScreenWidth = Raylib.GetScreenWidth();
        World.ScreenHeight = Raylib.GetScreenHeight();
        _step = seconds ?? Math.Clamp(Raylib.GetFrameTime(), 0f, LongestFrame);
        World.RunFrame(_step);
        FollowTargetFrameRate();
    }

    /// <summary>
    /// The window's half: sounds follow their sources, and the world is drawn and presented. With
    /// <paramref name="capture"/> the drawn frame is read back before it is presented (and saved when
    /// <paramref name="savePath"/> is given).
    /// </summary>
    public ScreenCapture? Present(bool capture = false, string? savePath = null)
    {
        Ads.Advance(Ads.ScreenOf(World), _step);
        _list.Gather(World);
        Sounds.Enabled = World.Audio.Enabled;
        Sounds.Update(World.Audio.Voices);

        Raylib.BeginDrawing();
        Draw();
        ScreenCapture? shot = capture || savePath is not null ? ScreenCapture.Take(savePath) : null;
        Raylib.EndDrawing();
        _textCache.EndFrame();
        Frames++;
        return shot;
    }

    private void Draw()
    {
        var width = World.ScreenWidth;
        var height = World.ScreenHeight;
        var camera = World.Graphics.MainCamera;
        var sky = SkyColour(camera);
        var top = Palette.ToRaylib(sky);
        var horizon = Palette.ToRaylib(Palette.Lighter(sky, HorizonLift));
        Raylib.ClearBackground(top);
        if (camera is null)
        {
            Rlgl.DisableColorBlend();
            Raylib.DrawRectangleGradientV(0, 0, width, height, top, horizon);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }

        Camera3D view = default;
        if (camera is not null)
        {
            var voidColour = Palette.Lighter(sky, HorizonLift);
            Scene.VoidColour = new Vector3(voidColour.R, voidColour.G, voidColour.B);
            view = SceneDrawer.ToRaylib(camera);
            Scene.Sky = (top, horizon);
            Scene.Draw(_list, World, camera);
            ParticleDrawer.Draw(_list, view);
            Ui.DrawLabels3D(_list, view);
        }

        Ui.Pointer = Input.PointerTopLeft;
        Ui.PointerHeld = Input.PrimaryHeld;
        Ui.DrawUi(_list, World);
        World.RunOverlayPass();
        Ui.DrawOverlay(World);
        World.RunDebugPass();
        if (camera is not null)
        {
            Scene.DrawDebugLines(World, view);
        }
        Ads.Draw(Ads.ScreenOf(World), width, height);
        _notice.Draw(World.Store?.Problem, width, height);
    }

    /// <summary>The sky at the top of the window: the camera's clear colour, or the window's own when the scene left it unset.</summary>
    public static Tilefall.Engine.Rendering.Color SkyColour(Camera? camera) =>
        camera is null || camera.clearColor == UnsetClearColour ? Palette.DefaultSky : camera.clearColor;

    private void FollowTargetFrameRate()
    {
        if (_options.Uncapped || World.Time.TargetFrameRate == _targetFps)
        {
            return;
        }
        _targetFps = World.Time.TargetFrameRate;
        Raylib.SetTargetFPS(Math.Max(0, _targetFps));
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (ReferenceEquals(World.Graphics.FontMetrics, Text))
        {
            World.Graphics.FontMetrics = ApproximateFontMetrics.Instance;
        }
        Sounds.Dispose();
        Scene.Dispose();
        _textCache.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
        _meshes.Dispose();
        _lit.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// The parts of opening the window, in milliseconds: asking the display, the library's window and its OpenGL context,
/// the lit shader and the unit meshes, the fonts, waiting for the world made beside it, and the rest (sounds, input).
/// </summary>
public readonly record struct WindowOpening(double Display, double Window, double ShadersAndMeshes, double Fonts, double WaitForWorld, double Rest);
