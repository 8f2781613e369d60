using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Orin.Engine;

/// <summary>What the game may learn about the machine it runs on. Values are read once and kept;
/// what the system does not tell is "unknown" (texts) or 0 (numbers).</summary>
public static class SystemInfo
{
    public const string Unknown = "unknown";
    public const string HeadlessGraphics = "Headless";

    private static readonly Lazy<string> model = new(ReadDeviceModel);
    private static readonly Lazy<string> processor = new(ReadProcessorType);
    private static readonly Lazy<int> memory = new(ReadMemoryMegabytes);
    private static readonly Lazy<string> identifier = new(ReadUniqueIdentifier);

    /// <summary>The machine's maker and model, from the firmware tables where the system exposes them.</summary>
    public static string deviceModel => model.Value;

    public static string deviceName => Environment.MachineName;

    /// <summary>This player runs on desktop machines only.</summary>
    public static DeviceType deviceType => DeviceType.Desktop;

    public static string operatingSystem => RuntimeInformation.OSDescription;

    public static int processorCount => Environment.ProcessorCount;

    public static string processorType => processor.Value;

    /// <summary>Physical memory in megabytes.</summary>
    public static int systemMemorySize => memory.Value;

    /// <summary>The drawing device, as the backend names it; "Headless" without a window.</summary>
    public static string graphicsDeviceName { get; private set; } = HeadlessGraphics;

    /// <summary>Stable for this machine, and not the system's own machine id: a hash of it, so the id
    /// the game sees cannot be matched with what other programs report.</summary>
    public static string deviceUniqueIdentifier => identifier.Value;

    public static void SetGraphicsDevice(string name) =>
        graphicsDeviceName = string.IsNullOrWhiteSpace(name) ? Unknown : name;

    internal static void Reset() => graphicsDeviceName = HeadlessGraphics;

    private static string ReadDeviceModel()
    {
        string vendor = FirstLine("/sys/devices/virtual/dmi/id/sys_vendor");
        string product = FirstLine("/sys/devices/virtual/dmi/id/product_name");
        string joined = $"{vendor} {product}".Trim();
        return joined.Length > 0 ? joined : Unknown;
    }

    private static string ReadProcessorType()
    {
        foreach (string line in Lines("/proc/cpuinfo"))
        {
            if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':', StringComparison.Ordinal) is int colon and > 0)
                return line[(colon + 1)..].Trim();
        }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static int ReadMemoryMegabytes()
    {
        foreach (string line in Lines("/proc/meminfo"))
        {
            // "MemTotal:       16314252 kB"
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
                continue;
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && long.TryParse(parts[1], out long kb))
                return (int)Math.Min(int.MaxValue, kb / 1024);
        }
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
    }

    private static string ReadUniqueIdentifier()
    {
        string id = FirstLine("/etc/machine-id");
        if (id.Length == 0)
            id = FirstLine("/var/lib/dbus/machine-id");
        if (id.Length == 0)
            id = Environment.MachineName + "/" + Environment.UserName;
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes("orin-device:" + id));
        return Convert.ToHexStringLower(hash.AsSpan(0, 20));
    }

    private static string FirstLine(string path) => Lines(path).FirstOrDefault()?.Trim() ?? "";

    private static IEnumerable<string> Lines(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
