namespace BrickVolley.Desktop;

/// <summary>Where the game keeps its files: saved progress and the log under the XDG folders, assets beside the program.</summary>
public static class Paths
{
    private const string AppFolder = "brickvolley";

    public static string DataDir(string? overrideDir) =>
        overrideDir != null ? Path.GetFullPath(overrideDir) : Path.Combine(Xdg("XDG_DATA_HOME", ".local/share"), AppFolder);

    public static string ConfigDir => Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), AppFolder);

    /// <summary>The log goes with an explicit data folder (test runs stay contained), else under the XDG state folder.</summary>
    public static string LogFile(string? overrideDir) =>
        overrideDir != null
            ? Path.Combine(Path.GetFullPath(overrideDir), "brickvolley.log")
            : Path.Combine(Xdg("XDG_STATE_HOME", ".local/state"), AppFolder, "brickvolley.log");

    public static string StoreFile(string dataDir) => Path.Combine(dataDir, "progress.db");

    /// <summary>Held while a game runs, so a second game on the same data folder does not write over the first.</summary>
    public static string LockFile(string dataDir) => Path.Combine(dataDir, "brickvolley.lock");

    /// <summary>
    /// Why the game must not write a file of its own choosing (a report, a screenshot) at
    /// <paramref name="fullPath"/>: it is the saved progress, one of its journal or set-aside files, the
    /// log, the lock, or lies inside one of them or inside the game's assets. Null when the path is free.
    /// </summary>
    public static string? OwnedBy(string fullPath, string dataDir, string? logFile)
    {
        var target = RealPath(fullPath);
        var store = RealPath(StoreFile(dataDir));
        string storeName = Path.GetFileName(store);
        string? folder = Path.GetDirectoryName(target);
        if (folder == Path.GetDirectoryName(store))
        {
            string name = Path.GetFileName(target);
            if (name == storeName || name.StartsWith(storeName + "-", StringComparison.Ordinal) || name.StartsWith(storeName + ".damaged-", StringComparison.Ordinal))
                return "the saved progress";
        }
        if (Inside(target, store)) return "the saved progress";
        if (logFile != null && (Inside(target, RealPath(logFile)) || target == RealPath(logFile))) return "the game's log";
        if (Inside(target, RealPath(LockFile(dataDir))) || target == RealPath(LockFile(dataDir))) return "the game's lock file";
        if (Inside(target, RealPath(AssetDir)) || target == RealPath(AssetDir)) return "the game's assets";
        return null;
    }

    private static bool Inside(string path, string folder) =>
        path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The path with a link at its end or at its folder followed, so a link to the store is the store.</summary>
    private static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (dir != null && new DirectoryInfo(dir).ResolveLinkTarget(returnFinalTarget: true) is { } realDir)
                full = Path.Combine(realDir.FullName, Path.GetFileName(full));
            if (new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true) is { } real) full = real.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an unreadable link is compared as written
        }
        return full;
    }

    public static string AssetDir => Path.Combine(AppContext.BaseDirectory, "assets");

    public static string FontFile => Path.Combine(AssetDir, "fonts", "Quicksand-Bold.ttf");

    private static string Xdg(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(v) && Path.IsPathRooted(v)) return v;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, fallback);
    }
}
