using System.Runtime.InteropServices;

namespace VexGT.Platform;

/// <summary>What the game may show about the machine for diagnosis. Nothing here identifies the player.</summary>
public static class SystemInfo
{
    /// <summary>The computer's network name.</summary>
    public static string DeviceName => Environment.MachineName;

    /// <summary>The maker's product name where the system tells it (Linux firmware tables), else the processor architecture.</summary>
    public static string DeviceModel => model ??= ReadModel();
    private static string? model;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    private static string ReadModel()
    {
        try
        {
            const string Product = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(Product))
            {
                var name = File.ReadAllText(Product).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return RuntimeInformation.OSArchitecture + " computer";
    }
}
