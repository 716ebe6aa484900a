namespace Tessel.Desktop.Audio;

/// <summary>
/// Whether this machine has a sound output worth opening. On Linux a device that is not there makes the sound
/// library print a page of errors before it gives up, so the host asks first: a sound card in /dev/snd or a sound
/// server's socket.
/// </summary>
internal static class AudioOutputProbe
{
    public static bool HasOutput() => !OperatingSystem.IsLinux() || HasLinuxOutput(
        Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"),
        Environment.GetEnvironmentVariable("PULSE_SERVER"),
        "/dev/snd");

    internal static bool HasLinuxOutput(string? runtimeDir, string? pulseServer, string soundDevices)
    {
        if (!string.IsNullOrEmpty(pulseServer)) return true;
        if (!string.IsNullOrEmpty(runtimeDir))
        {
            if (File.Exists(Path.Combine(runtimeDir, "pulse", "native"))) return true;
            if (File.Exists(Path.Combine(runtimeDir, "pipewire-0"))) return true;
        }
        try
        {
            return Directory.Exists(soundDevices) && Directory.EnumerateFileSystemEntries(soundDevices, "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
