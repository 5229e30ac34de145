using System.Runtime.InteropServices;

namespace VexGT.Platform;

/// <summary>
/// What the graphics driver in use can do, read once the window's context exists: its name, whether it draws on
/// the processor (a software renderer), and the largest multisample count it takes without a heavy cost.
/// </summary>
/// <param name="Name">The driver's renderer string ("llvmpipe (LLVM 15.0.6, 256 bits)", a graphics card's name).</param>
/// <param name="Software">Whether the processor draws every pixel: multisampling and anisotropic filtering cost several times the frame there.</param>
/// <param name="MaxSamples">Largest multisample count the driver offers.</param>
/// <param name="FastSamples">Largest multisample count worth offering (0 on a software renderer).</param>
public sealed record RendererInfo(string Name, string Vendor, bool Software, int MaxSamples, int FastSamples)
{
    /// <summary>No graphics at all (headless runs): nothing is drawn, so every setting is as good as another.</summary>
    public static readonly RendererInfo None = new("none", "", Software: false, MaxSamples: 8, FastSamples: 8);

    /// <summary>Renderer names of drivers that draw on the processor.</summary>
    private static readonly string[] softwareNames = { "llvmpipe", "softpipe", "swiftshader", "software rasterizer", "gdi generic", "basic render" };

    /// <summary>Whether <paramref name="rendererName"/> names a software renderer.</summary>
    public static bool IsSoftwareName(string rendererName)
    {
        foreach (var s in softwareNames)
            if (rendererName.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>From the driver's renderer string and sample limit.</summary>
    public static RendererInfo From(string name, string vendor, int maxSamples)
    {
        bool software = IsSoftwareName(name);
        maxSamples = Math.Max(0, maxSamples);
        return new RendererInfo(name, vendor, software, maxSamples, software ? 0 : Math.Min(maxSamples, 8));
    }

    /// <summary>Why <paramref name="samples"/>× multisampling is not offered here, or null when it is.</summary>
    public string? WhyNoMultisampling(int samples) =>
        samples <= FastSamples ? null
        : Software ? "the software renderer would draw every pixel several times over"
        : $"the graphics driver takes at most {MaxSamples}x";

    /// <summary>Why anisotropic filtering is not offered here, or null when it is.</summary>
    public string? WhyNoAnisotropicFiltering => Software ? "the software renderer would spend several frames' time on it" : null;

    /// <summary>
    /// Whether the machine has no graphics device the window could use (Linux without any device under /dev/dri),
    /// known before a window opens: then only a software renderer can draw.
    /// </summary>
    public static bool NoGraphicsDevice()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return !Directory.Exists("/dev/dri") || !Directory.EnumerateFileSystemEntries("/dev/dri").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Reads the current context's driver (the window must be open); <see cref="None"/> when it cannot.</summary>
    public static RendererInfo ReadCurrent()
    {
        try
        {
            var gl = GlFunctions.Load();
            if (gl == null) return None;
            var name = gl.String(0x1F01) ?? "unknown"; // GL_RENDERER
            var vendor = gl.String(0x1F00) ?? ""; // GL_VENDOR
            int samples = gl.Integer(0x8D57); // GL_MAX_SAMPLES
            return From(name, vendor, samples);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"The graphics driver could not be asked what it is ({e.Message}); assuming a graphics card.");
            return None;
        }
    }
}

/// <summary>The few OpenGL entry points raylib does not pass on, taken from the system's GL library.</summary>
internal sealed unsafe class GlFunctions
{
    private readonly delegate* unmanaged<uint, byte*> getString;
    private readonly delegate* unmanaged<uint, int*, void> getIntegerv;
    private readonly delegate* unmanaged<void> finish, flush;

    private GlFunctions(nint lib)
    {
        getString = (delegate* unmanaged<uint, byte*>)NativeLibrary.GetExport(lib, "glGetString");
        getIntegerv = (delegate* unmanaged<uint, int*, void>)NativeLibrary.GetExport(lib, "glGetIntegerv");
        finish = (delegate* unmanaged<void>)NativeLibrary.GetExport(lib, "glFinish");
        flush = (delegate* unmanaged<void>)NativeLibrary.GetExport(lib, "glFlush");
    }

    private static GlFunctions? loaded;
    private static bool tried;

    /// <summary>The functions, or null when no GL library is found.</summary>
    public static GlFunctions? Load()
    {
        if (tried) return loaded;
        tried = true;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var lib)) return loaded = new GlFunctions(lib);
        return null;
    }

    public string? String(uint name)
    {
        var p = getString(name);
        return p == null ? null : Marshal.PtrToStringUTF8((nint)p);
    }

    public int Integer(uint name)
    {
        int v = 0;
        getIntegerv(name, &v);
        return v;
    }

    /// <summary>Waits until the driver has done everything asked so far.</summary>
    public void Finish() => finish();

    /// <summary>Hands the driver everything asked so far, without waiting for it to be drawn.</summary>
    public void Flush() => flush();
}
