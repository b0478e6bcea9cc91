namespace Rook.Desktop.Audio;

/// <summary>
/// Whether the machine has anything to play sound on. On Linux, asking the audio libraries to open a
/// device that is not there fills the console with their complaints, so the player looks first.
/// </summary>
internal static class SoundDevices
{
    public static bool Present()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        // An explicit ALSA configuration may name a device of its own (a file, a network sink, a null sink).
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }
        return HasSoundCard("/proc/asound/cards");
    }

    // The kernel lists each card on a line that starts with its number; without cards the file says so in words.
    internal static bool HasSoundCard(string cardsFile)
    {
        try
        {
            return File.Exists(cardsFile) && File.ReadLines(cardsFile).Any(line => line.TrimStart().Length > 0 && char.IsDigit(line.TrimStart()[0]));
        }
        catch (IOException)
        {
            return false;
        }
    }
}
