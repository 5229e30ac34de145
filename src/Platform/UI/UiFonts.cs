using System.Collections.Concurrent;
using System.Diagnostics;
using Raylib_cs;

namespace VexGT.Platform;

/// <summary>
/// TrueType fonts for the interface, found on the system and rasterised at a ladder of pixel sizes
/// (text draws from the next size up, bilinear, so it stays crisp at any window size). Raylib's built-in
/// bitmap font is the last fallback. Needs the window's graphics context; used only while drawing, except
/// <see cref="PrepareAhead"/>, whose glyphs are rasterised on workers and only put on the graphics card here.
/// </summary>
internal static unsafe class UiFonts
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
        var made = ahead.TryRemove(key, out var making) ? making.Value.GetAwaiter().GetResult() : null;
        if (made != null && made.Path != path) { made.Release(); made = null; }
        f = made?.Upload() ?? Raylib.LoadFontEx(path, size, Codepoints(), Codepoints().Length);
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

    /// <summary>Atlases being rasterised on workers, by the key <see cref="Get"/> files them under.</summary>
    private static readonly ConcurrentDictionary<int, Lazy<Task<Glyphs?>>> ahead = new();

    /// <summary>
    /// Starts rasterising the fonts for text of these pixel sizes on workers (a large one costs the frame that first
    /// draws it 10–15 ms): the window's first frames then only put the atlases on the graphics card. Needs no window.
    /// </summary>
    public static void PrepareAhead(IEnumerable<(float PixelSize, bool Bold)> sizes)
    {
        BeginSearch();
        foreach (var (px, bold) in sizes)
        {
            int size = ladder[^1];
            foreach (var s in ladder) if (s >= px) { size = s; break; }
            int key = size * 2 + (bold ? 1 : 0);
            // Asked for from the window's thread and from the warm-up's workers: made once.
            _ = ahead.GetOrAdd(key, _ => new Lazy<Task<Glyphs?>>(() => search!.ContinueWith(found =>
            {
                var (regular, boldFace) = found.Result;
                string? path = bold ? boldFace ?? regular : regular ?? boldFace;
                return path == null ? null : Glyphs.Rasterise(path, size);
            }, TaskScheduler.Default))).Value;
        }
    }

    /// <summary>A font's glyphs and atlas image, made without the graphics card (as raylib's own font loading makes them).</summary>
    private sealed class Glyphs
    {
        // raylib's padding round each glyph in the atlas, as its own loading uses.
        private const int Padding = 4;
        public required string Path;
        public int Size, Count;
        public GlyphInfo* Info;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;

        private static readonly ConcurrentDictionary<string, Lazy<byte[]>> files = new();

        public static Glyphs? Rasterise(string path, int size)
        {
            try
            {
                var data = files.GetOrAdd(path, p => new Lazy<byte[]>(() => File.ReadAllBytes(p))).Value;
                var codes = Codepoints();
                GlyphInfo* info;
                fixed (byte* d = data)
                fixed (int* c = codes)
                    info = Raylib.LoadFontData(d, data.Length, size, c, codes.Length, FontType.Default);
                if (info == null) return null;
                Rectangle* recs;
                var atlas = Raylib.GenImageFontAtlas(info, &recs, codes.Length, size, Padding, 0);
                // As raylib's loading leaves them: each glyph's image cut from the atlas.
                for (int i = 0; i < codes.Length; i++)
                {
                    Raylib.UnloadImage(info[i].Image);
                    info[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
                }
                return new Glyphs { Path = path, Size = size, Count = codes.Length, Info = info, Recs = recs, Atlas = atlas };
            }
            // The font is then loaded as it always was, when first drawn.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }

        /// <summary>Frees what was made when the font is never drawn.</summary>
        public void Release()
        {
            Raylib.UnloadImage(Atlas);
            Raylib.UnloadFontData(Info, Count);
            Raylib.MemFree(Recs);
        }

        /// <summary>The font, its atlas now a texture; on the window's thread.</summary>
        public Font Upload()
        {
            var texture = Raylib.LoadTextureFromImage(Atlas);
            Raylib.UnloadImage(Atlas);
            return new Font { BaseSize = Size, GlyphCount = Count, GlyphPadding = Padding, Texture = texture, Recs = Recs, Glyphs = Info };
        }
    }

    /// <summary>Releases the rasterised fonts (before the window closes).</summary>
    public static void Unload()
    {
        var def = Raylib.GetFontDefault();
        foreach (var f in loaded.Values) if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        loaded.Clear();
        foreach (var made in ahead.Values)
            if (made.IsValueCreated && made.Value.IsCompletedSuccessfully && made.Value.Result is Glyphs g) g.Release();
        ahead.Clear();
    }

    private static int[] Codepoints() => LazyInitializer.EnsureInitialized(ref codepoints, () =>
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // Bullet for hidden passwords, ellipsis, arrows, degree and the like.
        list.AddRange(new[] { 0x2022, 0x2026, 0x2013, 0x2014, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x25C0, 0x25B6, 0x2713, 0x20AC });
        return list.ToArray();
    });

    private static Task<(string? regular, string? bold)>? search;

    /// <summary>
    /// Starts looking for the faces on other threads: asking fontconfig takes a process each, which would otherwise
    /// hold up the first picture. The window opens meanwhile.
    /// </summary>
    public static void BeginSearch()
    {
        // Begun from the window's thread and from the warm-up's workers, once.
        if (Volatile.Read(ref search) != null) return;
        var task = new Task<(string?, string?)>(() =>
        {
            var regular = Task.Run(() => Find(bold: false));
            var bold = Find(bold: true);
            return (regular.GetAwaiter().GetResult(), bold);
        });
        if (Interlocked.CompareExchange(ref search, task, null) == null) task.Start(TaskScheduler.Default);
    }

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
