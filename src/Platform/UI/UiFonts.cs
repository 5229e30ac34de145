using System.Diagnostics;
using Raylib_cs;

namespace VexGT.Platform;

/// <summary>
/// TrueType fonts for the interface, found on the system and rasterised at a ladder of pixel sizes
/// (text draws from the next size up, bilinear, so it stays crisp at any window size). Raylib's built-in
/// bitmap font is the last fallback. Needs the window's graphics context; used only while drawing.
/// </summary>
internal static class UiFonts
{
    // Steps of about 2^(1/4): a glyph is never shrunk by more than a sixth when drawn.
    private static readonly int[] ladder = { 10, 12, 14, 16, 19, 22, 26, 30, 36, 42, 50, 60, 72, 84, 100, 120, 144 };
    private static readonly Dictionary<int, Font> loaded = new();
    private static string? regularPath, boldPath;
    private static bool searched;
    private static int[]? codepoints;

    /// <summary>Path of the regular and bold faces in use, or null when none was found (built-in font).</summary>
    public static (string? Regular, string? Bold) Paths { get { Search(); return (regularPath, boldPath); } }

    /// <summary>The font to draw text of <paramref name="pixelSize"/> pixels with.</summary>
    public static Font Get(float pixelSize, bool bold)
    {
        Search();
        string? path = bold ? boldPath ?? regularPath : regularPath ?? boldPath;
        if (path == null) return Raylib.GetFontDefault();
        int size = ladder[^1];
        foreach (var s in ladder) if (s >= pixelSize) { size = s; break; }
        int key = size * 2 + (bold ? 1 : 0);
        if (loaded.TryGetValue(key, out var f)) return f;
        f = Raylib.LoadFontEx(path, size, Codepoints(), Codepoints().Length);
        if (!Raylib.IsFontValid(f) || f.GlyphCount == 0)
        {
            Log.Warning($"Font {path} could not be loaded; using the built-in font.");
            if (bold) boldPath = null; else regularPath = null;
            f = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        loaded[key] = f;
        return f;
    }

    /// <summary>Releases the rasterised fonts (before the window closes).</summary>
    public static void Unload()
    {
        var def = Raylib.GetFontDefault();
        foreach (var f in loaded.Values) if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        loaded.Clear();
    }

    private static int[] Codepoints()
    {
        if (codepoints != null) return codepoints;
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // Bullet for hidden passwords, ellipsis, arrows, degree and the like.
        list.AddRange(new[] { 0x2022, 0x2026, 0x2013, 0x2014, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x25C0, 0x25B6, 0x2713, 0x20AC });
        return codepoints = list.ToArray();
    }

    private static Task<(string? regular, string? bold)>? search;

    /// <summary>
    /// Starts looking for the faces on other threads: asking fontconfig takes a process each, which would otherwise
    /// hold up the first picture. The window opens meanwhile.
    /// </summary>
    public static void BeginSearch() => search ??= Task.Run(() =>
    {
        var regular = Task.Run(() => Find(bold: false));
        var bold = Find(bold: true);
        return (regular.GetAwaiter().GetResult(), bold);
    });

    private static void Search()
    {
        if (searched) return;
        searched = true;
        BeginSearch();
        (regularPath, boldPath) = search!.GetAwaiter().GetResult();
        if (regularPath == null && boldPath == null) Log.Warning("No TrueType font found on this system; the interface uses the built-in font.");
    }

    private static string? Find(bool bold)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var fc = FontConfig(bold ? "DejaVu Sans:bold" : "DejaVu Sans");
            if (fc != null) return fc;
        }
        foreach (var p in Candidates(bold)) if (File.Exists(p)) return p;
        return null;
    }

    private static IEnumerable<string> Candidates(bool bold)
    {
        string b = bold ? "-Bold" : "";
        yield return $"/usr/share/fonts/truetype/dejavu/DejaVuSans{b}.ttf";
        yield return $"/usr/share/fonts/TTF/DejaVuSans{b}.ttf";
        yield return $"/usr/share/fonts/dejavu/DejaVuSans{b}.ttf";
        yield return $"/usr/local/share/fonts/dejavu/DejaVuSans{b}.ttf";
        if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return Path.Combine(dir, bold ? "segoeuib.ttf" : "segoeui.ttf");
            yield return Path.Combine(dir, bold ? "arialbd.ttf" : "arial.ttf");
        }
        if (OperatingSystem.IsMacOS())
        {
            yield return bold ? "/System/Library/Fonts/Supplemental/Arial Bold.ttf" : "/System/Library/Fonts/Supplemental/Arial.ttf";
            yield return "/Library/Fonts/Arial.ttf";
        }
    }

    private static string? FontConfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            var ext = Path.GetExtension(path).ToLowerInvariant();
            return p.ExitCode == 0 && File.Exists(path) && (ext == ".ttf" || ext == ".otf") ? path : null;
        }
        catch (Exception) { return null; }
    }
}
