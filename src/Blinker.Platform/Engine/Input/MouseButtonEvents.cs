using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Blinker.Platform.Engine.Input;

/// <summary>
/// Every left-button press and release of the window, in order. Raylib keeps only the button's state at the end
/// of its event poll, so a press and release that both arrive between two frames (a touchpad tap, a quick click)
/// leave no trace there; this listens to the window library's own button events beside raylib's listener and
/// passes each one on to it unchanged. Where that listener cannot be reached (the library's symbol table is not
/// readable on this platform) the queue stays empty and the button's state alone is read, as before.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int LeftButton = 0, Release = 0, Press = 1;
    private const string SetCallbackSymbol = "glfwSetMouseButtonCallback", AnchorSymbol = "InitWindow";

    private static readonly Queue<bool> Pending = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibListener;
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> _setCallback;
    private static bool _looked;

    /// <summary>Moves the left-button changes since the last call (true pressed, false released) into <paramref name="into"/>.</summary>
    public static void Take(Queue<bool> into)
    {
        Listen();
        while (Pending.Count > 0) into.Enqueue(Pending.Dequeue());
    }

    /// <summary>Puts the listener on the open window; a new window (after one closed) gets it at its first poll.</summary>
    private static void Listen()
    {
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return;
        if (!_looked)
        {
            _looked = true;
            _setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)FindLocalFunction(SetCallbackSymbol);
            if (_setCallback == null) Log.Info("input: mouse clicks are read once per frame (the window library's button events are out of reach)");
        }
        if (_setCallback == null) return;
        // Setting returns the listener it replaces: ours when the window already has it, else raylib's.
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
        nint before = _setCallback(window, (nint)ours);
        if (before != (nint)ours) _raylibListener = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)before;
    }

    // Runs inside raylib's event poll, on the frame thread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && action is Press or Release) Pending.Enqueue(action == Press);
        if (_raylibListener != null) _raylibListener(window, button, action, mods);
    }

    /// <summary>
    /// The address of a function raylib carries but does not export: its offset from an exported one, read from
    /// the library file's symbol table, added to where that exported one was loaded. 0 when not found.
    /// </summary>
    private static nint FindLocalFunction(string name)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return 0;
            if (!NativeLibrary.TryGetExport(lib, AnchorSymbol, out var anchor)) return 0;
            Dl_info info;
            if (dladdr(anchor, &info) == 0 || info.dli_fname == 0) return 0;
            var path = Marshal.PtrToStringUTF8(info.dli_fname);
            if (path == null) return 0;
            var symbols = ElfSymbols.Functions(File.ReadAllBytes(path), [name, AnchorSymbol]);
            if (!symbols.TryGetValue(name, out var target) || !symbols.TryGetValue(AnchorSymbol, out var anchorOffset)) return 0;
            return anchor - (nint)anchorOffset + (nint)target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            Log.Info($"input: the window library's symbol table cannot be read ({e.Message})");
            return 0;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Dl_info
    {
        public nint dli_fname, dli_fbase, dli_sname, dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, Dl_info* info);
}

/// <summary>Function symbols of a 64-bit little-endian ELF file's full symbol table (.symtab), by name.</summary>
internal static class ElfSymbols
{
    private const int SymTab = 2, FunctionType = 2;

    /// <summary>The value (offset in the loaded image) of each wanted function found.</summary>
    public static Dictionary<string, ulong> Functions(byte[] elf, IReadOnlyCollection<string> wanted)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var f = elf.AsSpan();
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return found;
        ulong shoff = BitConverter.ToUInt64(f[0x28..]);
        int shentsize = BitConverter.ToUInt16(f[0x3A..]), shnum = BitConverter.ToUInt16(f[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = f.Slice(checked((int)shoff + i * shentsize), 64);
            if (BitConverter.ToUInt32(sh[4..]) != SymTab) continue;
            long off = (long)BitConverter.ToUInt64(sh[0x18..]), size = (long)BitConverter.ToUInt64(sh[0x20..]);
            int link = (int)BitConverter.ToUInt32(sh[0x28..]);
            long entsize = (long)BitConverter.ToUInt64(sh[0x38..]);
            var strHeader = f.Slice(checked((int)shoff + link * shentsize), 64);
            int strOff = (int)BitConverter.ToUInt64(strHeader[0x18..]);
            for (long s = off; entsize > 0 && s + 24 <= off + size; s += entsize)
            {
                var sym = f.Slice((int)s, 24);
                if ((sym[4] & 0xf) != FunctionType) continue;
                int nameAt = strOff + (int)BitConverter.ToUInt32(sym);
                int end = f[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var symName = System.Text.Encoding.ASCII.GetString(f.Slice(nameAt, end));
                if (wanted.Contains(symName)) found.TryAdd(symName, BitConverter.ToUInt64(sym[8..]));
            }
        }
        return found;
    }
}
