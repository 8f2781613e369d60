using System.Runtime.InteropServices;

namespace Orin.Host;

/// <summary>What this machine says about itself.</summary>
public static class DesktopDevice
{
    // Where Linux reports the machine's model: firmware tables on PCs, the device tree on boards.
    private static readonly string[] ModelFiles = ["/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model"];

    public static string Model()
    {
        foreach (string file in ModelFiles)
        {
            try
            {
                string model = File.ReadAllText(file).Trim('\0', ' ', '\n', '\r', '\t');
                if (model.Length > 0) return model;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // try the next source
            }
        }
        return Environment.MachineName;
    }

    public static string SystemInfo() =>
        $"{RuntimeInformation.OSDescription}; {RuntimeInformation.OSArchitecture}; {Environment.ProcessorCount} processors; {RuntimeInformation.FrameworkDescription}";
}
