namespace VexGT.Platform;

/// <summary>
/// Whether a window can be opened at all. The window library crashes the process (not an error it returns)
/// when there is no display to connect to, so the host asks first.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a display looks reachable; otherwise what is missing.</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? Problem(Environment.GetEnvironmentVariable, File.Exists) : null;

    internal static string? Problem(Func<string, string?> env, Func<string, bool> exists)
    {
        var display = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland)) return "no display found (DISPLAY is not set)";
        if (string.IsNullOrEmpty(display)) return null; // the desktop decides how a Wayland session serves X clients
        // A local display ":N" or ":N.S" has its socket in /tmp/.X11-unix; a remote one cannot be checked cheaply.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (number.Length > 0 && number.All(char.IsAsciiDigit) && !exists($"/tmp/.X11-unix/X{number}") && string.IsNullOrEmpty(wayland))
                return $"no display found (nothing is serving DISPLAY={display})";
        }
        return null;
    }
}
