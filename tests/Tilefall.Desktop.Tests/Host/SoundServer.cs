using System.Diagnostics;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>
/// A sound server of the test's own, so a test can hear what the window plays: PulseAudio with nothing but a null
/// sink (which takes the sound in real time and drops it) and its monitor, started in a temporary folder at the
/// socket the window looks at (<see cref="SoundDevice.PulseFolder"/>), as whoever runs the tests (root included:
/// no system mode, no default script, anonymous access). <see cref="Record"/> takes what the sink plays, as 16-bit
/// stereo samples, through the server's own recorder.
/// </summary>
internal sealed class SoundServer : IDisposable
{
    public const int Rate = 44100;
    public const string Sink = "tilefall";

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _server;

    private SoundServer(Process server) => _server = server;

    /// <summary>Why the sound tests cannot run here (the Debian packages are missing), or null when they can.</summary>
    public static string? Missing { get; } = Find("pulseaudio") is null || Find("parec") is null || Find("pactl") is null
        ? "hearing the window needs a sound server and its recorder: the Debian packages pulseaudio and pulseaudio-utils (scripts/install-deps.sh)"
        : null;

    /// <summary>Starts the server and waits until it answers.</summary>
    public static SoundServer Start()
    {
        var folder = SoundDevice.PulseFolder;
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        // The server keeps its runtime files here and wants the folder its user's alone.
        if (!OperatingSystem.IsLinux())
        {
            throw new PlatformNotSupportedException("the tests start their sound server on Linux only");
        }
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var start = Command("pulseaudio",
            "-n", "--daemonize=no", "--use-pid-file=no", "--disable-shm=yes", "--log-target=stderr",
            // A server the test runner left behind when it was killed goes away on its own.
            "--exit-idle-time=120",
            "-L", $"module-null-sink sink_name={Sink} rate={Rate} channels=2",
            "-L", $"module-native-protocol-unix socket={Path.Combine(folder, "native")} auth-anonymous=1");
        start.RedirectStandardError = true;
        var server = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio did not start");
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        server.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is { } text)
            {
                said.Enqueue(text);
            }
        };
        server.BeginErrorReadLine();
        var running = new SoundServer(server);
        try
        {
            var clock = Stopwatch.StartNew();
            while (!running.Answers())
            {
                if (server.HasExited)
                {
                    server.WaitForExit();
                    throw new InvalidOperationException($"pulseaudio ended with {server.ExitCode} before it answered: {string.Join(" | ", said)}");
                }
                if (clock.Elapsed > Patience)
                {
                    throw new TimeoutException($"pulseaudio did not answer within {Patience.TotalSeconds} s: {string.Join(" | ", said)}");
                }
                Thread.Sleep(50);
            }
            return running;
        }
        catch
        {
            running.Dispose();
            throw;
        }
    }

    /// <summary>Starts recording what the sink plays; returns once samples are coming in.</summary>
    public Recording Record() => Recording.Start();

    private bool Answers()
    {
        using var info = Process.Start(Command("pactl", "info"))!;
        info.StandardOutput.ReadToEnd();
        info.WaitForExit();
        return info.ExitCode == 0;
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server.Dispose();
        try
        {
            Directory.Delete(SoundDevice.PulseFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A command of the server's, run with the test's folder as its home and the test's socket as its server.</summary>
    private static ProcessStartInfo Command(string program, params string[] arguments)
    {
        var folder = SoundDevice.PulseFolder;
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardInput = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["HOME"] = folder;
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        start.Environment["XDG_CONFIG_HOME"] = folder;
        start.Environment["PULSE_RUNTIME_PATH"] = folder;
        start.Environment["PULSE_STATE_PATH"] = folder;
        start.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(folder, "native");
        start.Environment.Remove("DISPLAY");
        return start;
    }

    private static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);

    /// <summary>What the sink played from the start of the recording, read as it comes.</summary>
    internal sealed class Recording : IDisposable
    {
        private readonly Process _recorder;
        private readonly Thread _reader;
        private readonly List<byte> _bytes = new(Rate * 4 * 10);
        private readonly object _lock = new();

        private Recording(Process recorder)
        {
            _recorder = recorder;
            _reader = new Thread(Read) { IsBackground = true, Name = "sound recording" };
            _reader.Start();
        }

        public static Recording Start()
        {
            var start = Command("parec", "-d", Sink + ".monitor", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=2", "--latency-msec=20");
            var recording = new Recording(Process.Start(start) ?? throw new InvalidOperationException("parec did not start"));
            var clock = Stopwatch.StartNew();
            // The monitor sends silence while nothing plays, so samples arriving means the recorder is listening.
            while (recording.Frames < Rate / 20)
            {
                if (recording._recorder.HasExited)
                {
                    throw new InvalidOperationException($"parec ended with {recording._recorder.ExitCode} before it recorded");
                }
                if (clock.Elapsed > Patience)
                {
                    throw new TimeoutException($"parec recorded nothing within {Patience.TotalSeconds} s");
                }
                Thread.Sleep(10);
            }
            return recording;
        }

        /// <summary>Stereo frames recorded so far.</summary>
        public int Frames
        {
            get
            {
                lock (_lock)
                {
                    return _bytes.Count / 4;
                }
            }
        }

        /// <summary>Every sample so far, both channels, as read (-32768 to 32767).</summary>
        public short[] Samples()
        {
            lock (_lock)
            {
                var samples = new short[_bytes.Count / 2];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = (short)(_bytes[2 * i] | (_bytes[(2 * i) + 1] << 8));
                }
                return samples;
            }
        }

        /// <summary>Waits until <paramref name="heard"/> holds for what was recorded, or a minute passes; returns the samples either way.</summary>
        public short[] Until(Func<short[], bool> heard)
        {
            var clock = Stopwatch.StartNew();
            var samples = Samples();
            while (!heard(samples) && clock.Elapsed < Patience && !_recorder.HasExited)
            {
                Thread.Sleep(50);
                samples = Samples();
            }
            return samples;
        }

        private void Read()
        {
            var stream = _recorder.StandardOutput.BaseStream;
            var buffer = new byte[8192];
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                lock (_lock)
                {
                    _bytes.AddRange(buffer.AsSpan(0, read));
                }
            }
        }

        public void Dispose()
        {
            if (!_recorder.HasExited)
            {
                _recorder.Kill();
            }
            _recorder.WaitForExit();
            _reader.Join();
            _recorder.Dispose();
        }
    }
}
