using System.Runtime.InteropServices;

namespace Rook.Engine;

/// <summary>What kind of device the game runs on.</summary>
public enum DeviceType
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

/// <summary>
/// Facts about the machine: read from the real one where the system tells them (model and processor from
/// the kernel's files on Linux, memory and processors from the runtime). The graphics device is named by
/// the backend that opened the window; until then it is "none" (a headless player draws nothing).
/// </summary>
public sealed class SystemInfo
{
    private const long Megabyte = 1024 * 1024;

    internal SystemInfo()
    {
        DeviceModel = FirstLine("/sys/devices/virtual/dmi/id/product_name") ?? RuntimeInformation.OSArchitecture.ToString();
        DeviceName = Environment.MachineName;
        OperatingSystem = RuntimeInformation.OSDescription;
        ProcessorCount = Environment.ProcessorCount;
        ProcessorType = CpuModel() ?? RuntimeInformation.ProcessArchitecture.ToString();
        SystemMemorySize = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / Megabyte);
    }

    public string DeviceModel { get; }

    public string DeviceName { get; }

    public DeviceType DeviceType { get; set; } = DeviceType.Desktop;

    public string OperatingSystem { get; }

    public int ProcessorCount { get; }

    public string ProcessorType { get; }

    /// <summary>Memory the process can use, in megabytes.</summary>
    public int SystemMemorySize { get; }

    public string GraphicsDeviceName { get; set; } = "none";

    public string GraphicsDeviceVendor { get; set; } = "";

    public string GraphicsDeviceVersion { get; set; } = "";

    /// <summary>In megabytes; 0 when the backend cannot tell.</summary>
    public int GraphicsMemorySize { get; set; }

    private static string? FirstLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var reader = new StreamReader(path);
            var line = reader.ReadLine()?.Trim();
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The "model name" line of /proc/cpuinfo, read no further than needed.</summary>
    private static string? CpuModel()
    {
        const string CpuInfo = "/proc/cpuinfo";
        try
        {
            if (!File.Exists(CpuInfo)) return null;
            using var reader = new StreamReader(CpuInfo);
            for (var i = 0; i < 64 && reader.ReadLine() is { } line; i++)
            {
                if (!line.StartsWith("model name", StringComparison.Ordinal)) continue;
                var colon = line.IndexOf(':');
                return colon < 0 ? null : line[(colon + 1)..].Trim();
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
