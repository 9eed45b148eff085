using System.Runtime.InteropServices;

namespace BrickVolley.Desktop;

/// <summary>
/// Keeps the C library's heap (glibc on Linux: Raylib, the GL driver, SQLite and the runtime itself allocate
/// from it) from holding on to memory the game no longer uses.
/// </summary>
/// <remarks>
/// By default glibc raises its threshold for serving a block from its own mapping each time such a block is
/// freed. Start-up frees several large ones (the font's images, the window system's buffers), so later
/// blocks of a few hundred kilobytes to a few megabytes land in the heap instead and leave holes there when
/// they go. A fixed threshold keeps every large block in a mapping of its own, handed back whole when freed.
/// Fixing it also fixes the amount of free memory kept at the top of the heap, which would then be tiny and
/// make the driver's per-frame buffers grow and shrink the heap every frame: it is set to a few megabytes,
/// about what glibc would have come to by itself. The trims hand back the free pages inside the heap after
/// start-up and once play has settled (the driver compiles its first drawing states in between).
/// Nothing changes where the C library is not glibc, or when the user tunes the allocator through the
/// environment.
/// </remarks>
public static unsafe class NativeHeap
{
    public const int MmapThreshold = 128 * 1024;
    public const int TrimThreshold = 4 * 1024 * 1024;

    private const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3;

    private static delegate* unmanaged<int, int, int> _mallopt;
    private static delegate* unmanaged<nuint, int> _trim;
    private static bool _tuned;

    /// <summary>Whether the user already tunes glibc's allocator through its environment variables.</summary>
    public static bool TunedByUser(Func<string, string?> environment)
    {
        foreach (var name in new[] { "MALLOC_MMAP_THRESHOLD_", "MALLOC_TRIM_THRESHOLD_", "MALLOC_TOP_PAD_", "MALLOC_MMAP_MAX_" })
            if (!string.IsNullOrEmpty(environment(name))) return true;
        return environment("GLIBC_TUNABLES")?.Contains("glibc.malloc.", StringComparison.Ordinal) == true;
    }

    /// <summary>Sets the thresholds; call first thing, before other threads allocate much.</summary>
    public static void Configure()
    {
        if (_tuned || !OperatingSystem.IsLinux() || TunedByUser(Environment.GetEnvironmentVariable)) return;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt) || !NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim)) return;
        _mallopt = (delegate* unmanaged<int, int, int>)mallopt;
        _trim = (delegate* unmanaged<nuint, int>)trim;
        // mallopt answers 1 when it took the value
        _tuned = _mallopt(M_MMAP_THRESHOLD, MmapThreshold) == 1 & _mallopt(M_TRIM_THRESHOLD, TrimThreshold) == 1;
    }

    /// <summary>Hands the heap's free pages back to the system (a fraction of a millisecond).</summary>
    public static void Trim()
    {
        if (_tuned) _trim(0);
    }
}
