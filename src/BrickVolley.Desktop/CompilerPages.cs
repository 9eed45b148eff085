using System.Runtime.InteropServices;
using BrickVolley.Engine;

namespace BrickVolley.Desktop;

/// <summary>
/// Hands back the resident code pages of the GL driver's shader compiler once the game's drawing states
/// are built.
/// </summary>
/// <remarks>
/// Mesa's software GL driver (llvmpipe, what a machine without a graphics driver draws with) compiles each new
/// drawing state with LLVM. A compile runs through most of that library's code, some 45 MB of it, which
/// then stays counted in the game's resident memory although nothing runs it again until the next new
/// state, and steady play meets none. A few seconds into each scene the pages the library has not
/// changed (its code and constants, never its relocated or written data) are unmapped. They stay in the
/// system's file cache, so a later compile finds them there again at the cost of a page fault each.
/// Nothing else in the process is touched, and nothing happens off Linux or without such a library.
/// </remarks>
public static unsafe class CompilerPages
{
    /// <summary>Frames into a scene before the release: its first volleys have built its drawing states.</summary>
    public const int SettleFrames = 300;

    private const int MADV_DONTNEED = 4;

    /// <summary>Counts a window's frames and releases the pages once each scene has settled.</summary>
    public sealed class SceneWatch
    {
        private string? _scene;
        private long _due = -1;
        // made with the watch, before play: the release falls a few seconds into a scene, often while
        // balls fly, and queuing it then makes nothing on the game's thread
        private readonly ReleaseWork _work = new();

        /// <summary>Call after each drawn frame with the scene it showed.</summary>
        public void AfterFrame(long drawnFrames, string? scene)
        {
            if (!string.Equals(scene, _scene, StringComparison.Ordinal))
            {
                _scene = scene;
                _due = drawnFrames + SettleFrames;
            }
            else if (drawnFrames == _due) ReleaseInBackground(_work);
        }
    }

    private static int _releasing;

    /// <summary>
    /// Runs <see cref="Release"/> on a pool thread: reading the map and unmapping take the kernel over
    /// ten milliseconds, most of a frame. Another call while one runs is dropped.
    /// </summary>
    private static void ReleaseInBackground(ReleaseWork work)
    {
        if (!OperatingSystem.IsLinux()) return; // the memory map and madvise are Linux's
        if (Interlocked.Exchange(ref _releasing, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(work, preferLocal: false);
    }

    private sealed class ReleaseWork : IThreadPoolWorkItem
    {
        public void Execute()
        {
            // only a hint to the system: whatever goes wrong, play goes on as it was
            try { Release(); }
            catch (Exception e) { Log.Warn($"the shader compiler's pages were not released: {e.Message}"); }
            finally { Volatile.Write(ref _releasing, 0); }
        }
    }

    /// <summary>A span of the address space that may be unmapped, with what it held.</summary>
    public readonly record struct Range(ulong Start, ulong End, long ResidentKB);

    /// <summary>Whether a mapped file is the shader compiler's library (libLLVM-15.so.1, libLLVM.so.19.1, ...).</summary>
    public static bool IsCompiler(ReadOnlySpan<char> path)
    {
        int slash = path.LastIndexOf('/');
        var file = path[(slash + 1)..];
        return file.StartsWith("libLLVM", StringComparison.Ordinal) && file.Contains(".so", StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads a memory map in the format of /proc/PID/smaps and picks the compiler's mappings that hold only
    /// pages of the file as it is on disk: readable, never writable, with resident pages and none of them
    /// private copies. Unmapping anything else would lose data the process wrote.
    /// </summary>
    public static List<Range> FindReleasable(Stream smaps)
    {
        var found = new List<Range>();
        var reader = new LineReader(smaps);
        bool candidate = false;
        ulong start = 0, end = 0;
        long resident = 0, anonymous = -1;
        while (reader.Next(out var line))
        {
            if (!IsField(line))
            {
                // every line that is not a "Name: value" count starts a mapping; one that does not read as such ends the last
                Close();
                if (!ProcessMaps.TryReadMapping(line, out start, out end, out var perms, out var path)) continue;
                candidate = perms.Length >= 4 && perms[0] == 'r' && perms[1] == '-' && perms[3] == 'p' && IsCompiler(path);
                resident = 0;
                anonymous = -1;
            }
            else if (candidate && TryField(line, "Rss:", out long rss)) resident = rss;
            else if (candidate && TryField(line, "Anonymous:", out long anon)) anonymous = anon;
        }
        Close();
        return found;

        void Close()
        {
            // a mapping whose count of private pages was never read is left alone
            if (candidate && anonymous == 0 && resident > 0 && end > start) found.Add(new Range(start, end, resident));
            candidate = false;
        }
    }

    /// <summary>Unmaps the compiler's unchanged pages; answers how many kilobytes were resident there.</summary>
    public static long Release()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "madvise", out var export)) return 0;
            var madvise = (delegate* unmanaged<nint, nuint, int, int>)export;
            List<Range> ranges;
            using (var smaps = new FileStream("/proc/self/smaps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None))
                ranges = FindReleasable(smaps);
            long released = 0;
            foreach (var r in ranges)
                if (madvise((nint)r.Start, (nuint)(r.End - r.Start), MADV_DONTNEED) == 0) released += r.ResidentKB;
            if (released > 0) Log.Info($"the shader compiler's {released / 1024} MB of code left the resident set");
            return released;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the memory map could not be read: {e.Message}");
            return 0;
        }
    }

    private static bool IsField(ReadOnlySpan<char> line)
    {
        int space = line.IndexOf(' ');
        var first = space < 0 ? line : line[..space];
        return first.Length > 1 && first[^1] == ':';
    }

    private static bool TryField(ReadOnlySpan<char> line, string name, out long kilobytes)
    {
        kilobytes = 0;
        if (!line.StartsWith(name, StringComparison.Ordinal)) return false;
        var value = line[name.Length..].Trim();
        if (value.EndsWith(" kB", StringComparison.Ordinal)) value = value[..^3].TrimEnd();
        return long.TryParse(value, out kilobytes);
    }

    /// <summary>Lines of an ASCII text through one small buffer: the map of a running game is most of a megabyte.</summary>
    private sealed class LineReader(Stream stream)
    {
        private readonly byte[] _bytes = new byte[16 * 1024];
        private readonly char[] _line = new char[512];
        private int _at, _filled;
        private bool _ended;

        public bool Next(out ReadOnlySpan<char> line)
        {
            int length = 0;
            bool any = false;
            while (true)
            {
                if (_at == _filled)
                {
                    if (_ended || (_filled = stream.Read(_bytes, 0, _bytes.Length)) <= 0)
                    {
                        _ended = true;
                        _filled = _at = 0;
                        line = _line.AsSpan(0, length);
                        return any;
                    }
                    _at = 0;
                }
                byte b = _bytes[_at++];
                any = true;
                if (b == (byte)'\n')
                {
                    line = _line.AsSpan(0, length);
                    return true;
                }
                // a longer line (a very long path) is cut; its start still tells what it is
                if (length < _line.Length) _line[length++] = b < 0x80 ? (char)b : '?';
            }
        }
    }
}
