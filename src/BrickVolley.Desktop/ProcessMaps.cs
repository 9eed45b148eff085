namespace BrickVolley.Desktop;

/// <summary>The lines of this process's memory map as Linux shows it (/proc/self/maps, and the heads of /proc/self/smaps).</summary>
public static class ProcessMaps
{
    /// <summary>
    /// A mapping's line, "start-end perms offset dev inode [path]" with hexadecimal addresses; the path is
    /// empty for memory that maps no file.
    /// </summary>
    public static bool TryReadMapping(ReadOnlySpan<char> line, out ulong start, out ulong end, out ReadOnlySpan<char> perms, out ReadOnlySpan<char> path)
    {
        start = end = 0;
        perms = path = default;
        int dash = line.IndexOf('-'), space = line.IndexOf(' ');
        if (dash <= 0 || space <= dash) return false;
        if (!ulong.TryParse(line[..dash], System.Globalization.NumberStyles.AllowHexSpecifier, null, out start)) return false;
        if (!ulong.TryParse(line[(dash + 1)..space], System.Globalization.NumberStyles.AllowHexSpecifier, null, out end)) return false;
        var rest = line[(space + 1)..];
        int next = rest.IndexOf(' ');
        if (next < 0) return false;
        perms = rest[..next];
        // offset, device and inode come before the path, which may itself hold spaces
        for (int field = 0; field < 3; field++)
        {
            rest = rest[(next + 1)..].TrimStart(' ');
            next = rest.IndexOf(' ');
            if (next < 0) { rest = default; break; }
        }
        path = rest.IsEmpty ? default : rest[(next + 1)..].Trim(' ');
        return true;
    }
}
