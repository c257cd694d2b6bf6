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
        Raylib.InitWindow(settings.Width, settings.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("raylib could not open a window: no X display or no OpenGL 3.3");
        }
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
            return probe.Loop(processStart, sound);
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

    private ProbeResult Loop(DateTime processStart, bool? sound)
    {
        if (sound == true)
        {
            PlayButtonSound();
        }
        var firstFrame = double.NaN;
        var timingFrom = 0.0;
        var cpuFrom = TimeSpan.Zero;
        using var self = Process.GetCurrentProcess();
        var total = _settings.WarmupFrames + Math.Max(1, _settings.MeasuredFrames);
        ScreenCapture? capture = null;
        var drawn = 0;
        for (_frame = 0; _frame < total; _frame++)
        {
            if (Raylib.WindowShouldClose())
            {
                break;
            }
            if (_frame == _settings.WarmupFrames)
            {
                timingFrom = Raylib.GetTime();
                self.Refresh();
                cpuFrom = self.TotalProcessorTime;
            }
            Raylib.BeginDrawing();
            DrawFrame();
            if (_frame == total - 1 && (_settings.Capture || _settings.ScreenshotPath is not null))
            {
                capture = ScreenCapture.Take(_settings.ScreenshotPath);
            }
            Raylib.EndDrawing();
            drawn++;
            if (_frame == 0)
            {
                firstFrame = (DateTime.Now - processStart).TotalSeconds;
            }
        }
        var timed = Math.Max(0, drawn - _settings.WarmupFrames);
        var seconds = Raylib.GetTime() - timingFrom;
        var fps = timed > 0 && seconds > 0 ? timed / seconds : double.NaN;
        self.Refresh();
        var cpuPerFrame = timed > 0 ? (self.TotalProcessorTime - cpuFrom).TotalMilliseconds / timed : double.NaN;
        return new ProbeResult(_settings.Tiles, _tiles.Count, timed, fps, cpuPerFrame, firstFrame, sound,
            _settings.Capture ? capture : null);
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
