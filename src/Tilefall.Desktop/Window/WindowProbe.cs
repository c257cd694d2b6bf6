using System.Diagnostics;
using Raylib_cs;

namespace Tilefall.Desktop.Window;

/// <summary>
/// Opens the game's window and draws an arena-like scene with everything the game will need of the
/// drawing side: a sky, 400 lit tiles, skinned characters with eyes and soft shadows, and text in both
/// fonts. It times the frames, optionally captures the last one, and closes. It exists to measure how
/// raylib and the software rasteriser cope, and to let a test see a real frame.
/// </summary>
internal sealed partial class WindowProbe : IDisposable
{
    public const string Title = "Tilefall";

    private readonly ProbeSettings _settings;
    private readonly string _content;
    private int _frame;
    private DateTime _firstFrameAt;

    private WindowProbe(ProbeSettings settings, string content)
    {
        _settings = settings;
        _content = content;
        LoadScene();
    }

    /// <summary>Runs the probe in this process; raylib allows one window per process at a time.</summary>
    public static ProbeResult Run(ProbeSettings settings)
    {
        var processStart = Process.GetCurrentProcess().StartTime;
        var content = ContentRoot.Find(settings.ContentFolder);
        var flags = ConfigFlags.ResizableWindow | (settings.Antialiasing ? ConfigFlags.Msaa4xHint : 0);
        Raylib.SetConfigFlags(flags);
        var opening = DateTime.Now;
        Raylib.InitWindow(settings.Width, settings.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("raylib could not open a window: no X display or no OpenGL 3.3");
        }
        var opened = DateTime.Now;
        bool? sound = null;
        try
        {
            Raylib.SetTargetFPS(0);
            if (settings.Sound)
            {
                Raylib.InitAudioDevice();
                sound = Raylib.IsAudioDeviceReady();
            }
            using var probe = new WindowProbe(settings, content);
            var result = probe.Loop(sound);
            var first = probe._firstFrameAt;
            return result with
            {
                SecondsToFirstFrame = first == default ? double.NaN : (first - processStart).TotalSeconds,
                SecondsToOpenWindow = (opened - opening).TotalSeconds,
                SecondsFromOpenToFirstFrame = first == default ? double.NaN : (first - opened).TotalSeconds,
            };
        }
        finally
        {
            if (sound == true)
            {
                Raylib.CloseAudioDevice();
            }
            Raylib.CloseWindow();
        }
    }

    private ProbeResult Loop(bool? sound)
    {
        if (sound == true)
        {
            PlayButtonSound();
        }
        using var self = Process.GetCurrentProcess();

        for (_frame = 0; _frame < _settings.WarmupFrames && DrawOne(null); _frame++)
        {
        }

        var timingFrom = Raylib.GetTime();
        self.Refresh();
        var cpuFrom = self.TotalProcessorTime;
        var timed = 0;
        for (; timed < _settings.MeasuredFrames && DrawOne(null); timed++, _frame++)
        {
        }
        var seconds = Raylib.GetTime() - timingFrom;
        self.Refresh();
        var cpu = self.TotalProcessorTime - cpuFrom;

        // The captured frame comes after the timed ones: reading back and saving pixels is slow.
        ScreenCapture? capture = null;
        if (_settings.Capture || _settings.ScreenshotPath is not null)
        {
            DrawOne(() => capture = ScreenCapture.Take(_settings.ScreenshotPath));
        }

        return new ProbeResult(_settings.Tiles, _tiles.Count, timed,
            timed > 0 && seconds > 0 ? timed / seconds : double.NaN,
            timed > 0 ? cpu.TotalMilliseconds / timed : double.NaN,
            double.NaN, sound, _settings.Capture ? capture : null);
    }

    /// <summary>Draws and presents one frame, running <paramref name="beforePresent"/> just before the swap.</summary>
    private bool DrawOne(Action? beforePresent)
    {
        if (Raylib.WindowShouldClose())
        {
            return false;
        }
        Raylib.BeginDrawing();
        DrawFrame();
        beforePresent?.Invoke();
        Raylib.EndDrawing();
        if (_firstFrameAt == default)
        {
            _firstFrameAt = DateTime.Now;
        }
        return true;
    }

    private void PlayButtonSound()
    {
        var path = Path.Combine(_content, "sounds", "button.wav");
        if (File.Exists(path))
        {
            _sound = Raylib.LoadSound(path);
            Raylib.PlaySound(_sound.Value);
        }
    }
}
