using System.Runtime.InteropServices;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>
/// Whether the window finds a sound device is up to the test, not the machine: before any test runs, the
/// process's ALSA configuration becomes a file of our own, whose default output is either ALSA's null device
/// (which takes the sound and drops it) or none at all, and PulseAudio is pointed at a socket of this process's
/// own, where nothing answers unless a test starts a sound server there (<see cref="SoundServer"/>).
/// </summary>
internal static partial class SoundDevice
{
    private static readonly string ConfigPath = Path.Combine(Path.GetTempPath(), $"tilefall-tests-alsa-{Environment.ProcessId}.conf");

    /// <summary>The folder whose "native" socket the window's sound output looks for a sound server at.</summary>
    public static string PulseFolder { get; } = Path.Combine(Path.GetTempPath(), $"tilefall-tests-pulse-{Environment.ProcessId}");

    /// <summary>Set once, before any test runs: the native environment must not change under running threads.</summary>
    public static void TakeOver()
    {
        Use(present: false);
        _ = setenv("ALSA_CONFIG_PATH", ConfigPath, 1);
        _ = setenv("PULSE_SERVER", "unix:" + Path.Combine(PulseFolder, "native"), 1);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(ConfigPath);
    }

    /// <summary>Whether the next sound device opened finds one.</summary>
    public static void Use(bool present)
    {
        // A new file each time: ALSA reloads its configuration when the file's inode or time changes, and a
        // rewrite within the same second keeps both.
        var next = ConfigPath + ".new";
        File.WriteAllText(next, present ? "pcm.!default { type null }\n" : "# no sound device\n");
        File.Move(next, ConfigPath, overwrite: true);
    }

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
