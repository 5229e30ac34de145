using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace VexGT.Platform;

/// <summary>
/// Counts the window's mouse-button presses and releases as they arrive. raylib keeps only the state a button has
/// after all of a frame's window events, so a click whose press and release reach it in one poll (a quick tap, a
/// synthetic click, a slow frame) is no change at all. The hook sits in front of raylib's own button callback in
/// the window library and passes every event on to it; where it cannot be placed the game reads the state as before.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int Buttons = 8;
    // Written by the callback, read by the poll: both on the main thread (the window library calls back from its
    // event poll inside raylib's end of frame).
    private static readonly int[] presses = new int[Buttons], releases = new int[Buttons];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    /// <summary>Whether the hook is in place.</summary>
    public static bool Installed { get; private set; }

    private static Task<nint>? finding;

    /// <summary>
    /// Starts looking for the window library's hook on a worker (reading the process's memory map and raylib's symbol
    /// table takes about 10 ms); needs no window.
    /// </summary>
    public static void BeginFinding()
    {
        // Begun on a worker and perhaps again by Install on the window's thread: one search is kept.
        if (OperatingSystem.IsLinux() && Volatile.Read(ref finding) == null)
            Interlocked.CompareExchange(ref finding, Task.Run(() => FindHidden("glfwSetMouseButtonCallback")), null);
    }

    /// <summary>Places the hook on the open window; false (and the state is read as before) where it cannot be.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            BeginFinding();
            // A fault in the search is met here, as if it had run now.
            var setCallback = finding!.GetAwaiter().GetResult();
            var window = (nint)Rl.GetWindowHandle();
            if (setCallback == 0 || window == 0) return false;
            var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setCallback;
            previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)set(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException
                                       or EntryPointNotFoundException or ArgumentException or FormatException or OverflowException)
        {
            Log.Info($"Mouse buttons are read once per frame ({e.Message}).");
            return false;
        }
    }

    /// <summary>Presses and releases of <paramref name="button"/> since the last take (0 left, 1 right); resets them.</summary>
    public static (int presses, int releases) Take(int button)
    {
        var r = (presses[button], releases[button]);
        presses[button] = releases[button] = 0;
        return r;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if ((uint)button < Buttons)
        {
            if (action == 1) presses[button]++;
            else if (action == 0) releases[button]++;
        }
        if (previous != null) previous(window, button, action, mods);
    }

    /// <summary>
    /// Address of a function the raylib library holds but does not export (the window library is linked into it):
    /// its offset from the symbol table of the library file, placed by an exported neighbour's address.
    /// </summary>
    private static nint FindHidden(string name)
    {
        var handle = NativeLibrary.Load("raylib", typeof(Rl).Assembly, null);
        const string Anchor = "IsMouseButtonDown";
        var anchorAddress = NativeLibrary.GetExport(handle, Anchor);
        var path = LoadedPath(anchorAddress);
        if (path == null) return 0;
        var symbols = ElfSymbols(File.ReadAllBytes(path), name, Anchor);
        if (symbols[0] == 0 || symbols[1] == 0) return 0;
        return anchorAddress - (nint)symbols[1] + (nint)symbols[0];
    }

    /// <summary>The file mapped at <paramref name="address"/>, from the process's memory map.</summary>
    private static string? LoadedPath(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong from = Convert.ToUInt64(line[..dash], 16), to = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (a < from || a >= to) continue;
            int slash = line.IndexOf('/');
            return slash >= 0 ? line[slash..] : null;
        }
        return null;
    }

    /// <summary>Values of the named symbols in a 64-bit little-endian ELF file's symbol table (0 when absent).</summary>
    private static ulong[] ElfSymbols(byte[] f, params string[] names)
    {
        var found = new ulong[names.Length];
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var s = f.AsSpan();
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3A..]), shnum = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = s.Slice((int)(shoff + i * shentsize), shentsize);
            const uint SymbolTable = 2; // SHT_SYMTAB: the full table, local symbols included
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]), size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            var strSh = s.Slice((int)(shoff + link * shentsize), shentsize);
            long strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            for (long e = off; e + entsize <= off + size; e += entsize)
            {
                var sym = s.Slice((int)e, (int)entsize);
                int nameAt = (int)(strOff + BinaryPrimitives.ReadUInt32LittleEndian(sym));
                int end = s[nameAt..].IndexOf((byte)0);
                var symName = s.Slice(nameAt, end);
                for (int k = 0; k < names.Length; k++)
                    if (found[k] == 0 && symName.SequenceEqual(System.Text.Encoding.ASCII.GetBytes(names[k])))
                        found[k] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }
}
