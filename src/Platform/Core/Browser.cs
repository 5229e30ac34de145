using System.Diagnostics;

namespace VexGT.Platform;

public sealed partial class Engine
{
    /// <summary>
    /// Opens an address in the system browser; null where there is none (headless runs, tests). The window host
    /// sets the system's own opener; tests put a recorder here.
    /// </summary>
    public Action<Uri>? UrlOpener { get; set; }
}

public static partial class Application
{
    /// <summary>
    /// Opens <paramref name="url"/> in the system browser. Only absolute http and https addresses are opened (an
    /// address comes from a settings file, and must never become a file or a program to run). Where there is no
    /// browser, or it fails, the fact is logged and false returned: nothing else changes.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!TryWebAddress(url, out var uri))
        {
            Log.Warning($"Not opening \"{url}\": only http and https addresses are opened.");
            return false;
        }
        var opener = Engine.Current.UrlOpener;
        if (opener == null)
        {
            Log.Info($"No browser to open {uri.AbsoluteUri}.");
            return false;
        }
        try
        {
            opener(uri);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"The browser could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>Whether <paramref name="url"/> is an absolute http or https address.</summary>
    public static bool TryWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp) return false;
        uri = u;
        return true;
    }
}

/// <summary>The desktop's own way of opening a web address.</summary>
public static class SystemBrowser
{
    public static void Open(Uri uri)
    {
        // The address is handed over as one argument, never through a shell.
        var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("no process started");
    }
}
