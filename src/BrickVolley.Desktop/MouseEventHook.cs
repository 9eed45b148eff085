using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BrickVolley.Engine;
using Raylib_cs;

namespace BrickVolley.Desktop;

/// <summary>
/// Every mouse button and wheel event of the window, in order. Raylib keeps only the button's state at the
/// moment it polls, so a press and a release that arrive between two polls (a quick tap on a touchpad, a
/// synthetic click) leave no trace, and of several wheel events in one poll only the last counts. Raylib's
/// window layer (GLFW, linked into the Raylib library) calls a handler for each event; this puts a handler
/// in front of Raylib's own (which is still called, so Raylib sees everything as before) and queues the
/// events for the game. The window layer's functions are not exported from the library, so they are looked
/// up in its symbol table and checked against exported ones before anything is called; where that is not
/// possible the host reads Raylib's per-frame state instead.
/// </summary>
internal static unsafe class MouseEventHook
{
    private const int LeftButton = 0, Press = 1, Release = 0;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _raylibScroll;
    private static readonly Queue<(bool Down, Vector2 Position)> Buttons = new();
    private static float _wheel;

    public static bool Installed { get; private set; }

    /// <summary>Puts the handlers in place once the window is open; false (with the reason) when it cannot be done safely.</summary>
    public static bool TryInstall(out string why)
    {
        why = "";
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) { why = "only done on Linux"; return false; }
        try
        {
            if (!NativeLibrary.TryLoad(Rlgl.NativeLibName, typeof(Raylib).Assembly, null, out var lib)) { why = "the Raylib library is not loaded"; return false; }
            if (!NativeLibrary.TryGetExport(lib, "PollInputEvents", out var poll)) { why = "Raylib exports no PollInputEvents"; return false; }
            var path = MappedFileOf(poll);
            if (path == null) { why = "the Raylib library's file was not found"; return false; }
            var symbols = ReadSymbols(path, "PollInputEvents", "InitWindow", "GetMousePosition", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetScrollCallback");
            if (symbols.Count < 6) { why = "the window layer's functions are not in the library's symbol table"; return false; }
            nint loadBase = poll - (nint)symbols["PollInputEvents"];
            // the load address must agree for every exported function, or the table is not this library's
            foreach (var exported in new[] { "InitWindow", "GetMousePosition" })
            {
                if (!NativeLibrary.TryGetExport(lib, exported, out var at) || at != loadBase + (nint)symbols[exported])
                {
                    why = "the symbol table does not match the loaded library";
                    return false;
                }
            }
            var current = (delegate* unmanaged[Cdecl]<nint>)(loadBase + (nint)symbols["glfwGetCurrentContext"]);
            nint window = current();
            if (window == 0) { why = "no window is current"; return false; }
            var setButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(loadBase + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setScroll = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(loadBase + (nint)symbols["glfwSetScrollCallback"]);
            _raylibButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setButton(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            _raylibScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)setScroll(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            why = e.Message;
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_raylibButton != null) _raylibButton(window, button, action, mods);
        // Raylib has just taken the cursor events before this one, so its position is where the button went
        if (button == LeftButton && (action == Press || action == Release))
            Buttons.Enqueue((action == Press, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnScroll(nint window, double x, double y)
    {
        if (_raylibScroll != null) _raylibScroll(window, x, y);
        if (double.IsFinite(y)) _wheel += (float)y;
    }

    /// <summary>
    /// Latches the button events queued since the last call into the game's input (when it takes the
    /// pointer at all) and returns the wheel notches turned meanwhile.
    /// </summary>
    public static float Drain(InputState input, Letterbox view, bool accept)
    {
        while (Buttons.Count > 0)
        {
            var (down, at) = Buttons.Dequeue();
            if (accept) input.LatchPointer(down, view.ToLogical(at));
        }
        float wheel = _wheel;
        _wheel = 0;
        return wheel;
    }

    /// <summary>The file mapped at an address of this process.</summary>
    private static string? MappedFileOf(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            if (!ProcessMaps.TryReadMapping(line, out ulong start, out ulong end, out _, out var path) || a < start || a >= end) continue;
            return path.StartsWith('/') ? path.ToString() : null;
        }
        return null;
    }

    /// <summary>The values of the named symbols from an ELF64 file's symbol table (.symtab).</summary>
    private static Dictionary<string, ulong> ReadSymbols(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        var f = data.AsSpan();
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            throw new FormatException("not a 64-bit little-endian ELF file");
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            var sh = f.Slice(checked((int)shoff + i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            int offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]));
            int size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            int entsize = Math.Max(24, (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]));
            var strSh = f.Slice(checked((int)shoff + link * shentsize), 64);
            int strOffset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]));
            for (int at = offset; at + 24 <= offset + size; at += entsize)
            {
                var sym = f.Slice(at, 24);
                int nameAt = strOffset + (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                int type = sym[4] & 0xf;
                if (type != 2) continue; // STT_FUNC
                int end = f[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(f.Slice(nameAt, end));
                if (!wanted.Contains(name)) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value != 0) found[name] = value;
            }
        }
        return found;
    }
}
