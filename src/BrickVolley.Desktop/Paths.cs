using BrickVolley.Engine;

namespace BrickVolley.Desktop;

/// <summary>The kinds of desktop system whose folders for user data differ.</summary>
public enum DesktopSystem { Linux, Windows, MacOS }

/// <summary>
/// Where the game keeps its files: saved progress and the log in the user's folders of the system (the XDG
/// folders on Linux and other Unix systems, %APPDATA% and %LOCALAPPDATA% on Windows, ~/Library on macOS),
/// assets beside the program.
/// </summary>
public static class Paths
{
    private const string AppFolder = "brickvolley";
    private const string AppFolderTitled = "BrickVolley";

    public static DesktopSystem ThisSystem =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    public static string DataDir(string? overrideDir) =>
        overrideDir != null ? Path.GetFullPath(overrideDir) : DefaultDataDir(ThisSystem, Environment.GetEnvironmentVariable, Home());

    public static string ConfigDir => DefaultConfigDir(ThisSystem, Environment.GetEnvironmentVariable, Home());

    /// <summary>The log goes with an explicit data folder (test runs stay contained), else in the system's place for logs.</summary>
    public static string LogFile(string? overrideDir) =>
        overrideDir != null
            ? Path.Combine(Path.GetFullPath(overrideDir), "brickvolley.log")
            : DefaultLogFile(ThisSystem, Environment.GetEnvironmentVariable, Home());

    /// <summary>The folder of the saved progress when none is given, from the environment and the home folder.</summary>
    public static string DefaultDataDir(DesktopSystem system, Func<string, string?> environment, string home) => system switch
    {
        DesktopSystem.Windows => Path.Combine(Rooted(environment("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming"), AppFolderTitled),
        DesktopSystem.MacOS => Path.Combine(home, "Library", "Application Support", AppFolderTitled),
        _ => Path.Combine(Rooted(environment("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share"), AppFolder),
    };

    /// <summary>The folder for settings: the XDG config folder on Linux, beside the saved progress elsewhere.</summary>
    public static string DefaultConfigDir(DesktopSystem system, Func<string, string?> environment, string home) => system switch
    {
        DesktopSystem.Linux => Path.Combine(Rooted(environment("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config"), AppFolder),
        _ => DefaultDataDir(system, environment, home),
    };

    /// <summary>The log file when no data folder is given: a machine's own folder, never one that roams.</summary>
    public static string DefaultLogFile(DesktopSystem system, Func<string, string?> environment, string home) => system switch
    {
        DesktopSystem.Windows => Path.Combine(Rooted(environment("LOCALAPPDATA")) ?? Path.Combine(home, "AppData", "Local"), AppFolderTitled, "brickvolley.log"),
        DesktopSystem.MacOS => Path.Combine(home, "Library", "Logs", AppFolderTitled, "brickvolley.log"),
        _ => Path.Combine(Rooted(environment("XDG_STATE_HOME")) ?? Path.Combine(home, ".local", "state"), AppFolder, "brickvolley.log"),
    };

    /// <summary>A folder named by the environment counts only as an absolute path; a relative one would depend on where the game was started.</summary>
    private static string? Rooted(string? folder) => !string.IsNullOrWhiteSpace(folder) && Path.IsPathRooted(folder) ? folder : null;

    private static string Home()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }

    public static string StoreFile(string dataDir) => Path.Combine(dataDir, "progress.db");

    /// <summary>Held while a game runs, so a second game on the same data folder does not write over the first.</summary>
    public static string LockFile(string dataDir) => Path.Combine(dataDir, "brickvolley.lock");

    /// <summary>
    /// Why the game must not write a file of its own choosing (a report, a screenshot) at
    /// <paramref name="fullPath"/>: it is the saved progress or one of its journal or set-aside files, the
    /// log or an old log, the lock, the settings, the remembered window, or it lies inside one of them or
    /// anywhere in the folder the game is installed in (its program files and assets). A path that is the
    /// same file as one of these under another name (a hard link, a link) counts as that file: files are
    /// compared by device and inode as well as by name. Null when the path is free.
    /// </summary>
    public static string? OwnedBy(string fullPath, string dataDir, string? logFile)
    {
        var target = RealPath(fullPath);
        var store = RealPath(StoreFile(dataDir));
        string storeName = Path.GetFileName(store);
        string? folder = Path.GetDirectoryName(target);
        if (folder == Path.GetDirectoryName(store) && IsStoreName(Path.GetFileName(target), storeName)) return "the saved progress";
        if (Inside(target, store)) return "the saved progress";
        if (logFile != null)
        {
            var log = RealPath(logFile);
            if (target == log || Inside(target, log) || (folder == Path.GetDirectoryName(log) && IsOldLogName(Path.GetFileName(target), Path.GetFileName(log))))
                return "the game's log";
        }
        var ownFiles = new (string Path, string What)[]
        {
            (LockFile(dataDir), "the game's lock file"),
            (Path.Combine(dataDir, BrickVolley.Game.Platform.LinkSettings.FileName), "the game's settings"),
            (Path.Combine(dataDir, WindowGeometry.FileName), "the game's remembered window"),
            (Path.Combine(dataDir, GameSession.StagesFolder), "the folder of My stages"),
            (Path.Combine(dataDir, GameSession.ReplaysFolder), "the folder of kept replays"),
        };
        foreach (var (path, what) in ownFiles)
        {
            var real = RealPath(path);
            if (target == real || Inside(target, real)) return what;
        }
        if (Inside(target, RealPath(AssetDir)) || target == RealPath(AssetDir)) return "the game's assets";
        var install = RealPath(InstallDir);
        if (Inside(target, install) || target == install) return "in the folder the game is installed in";
        return SameFileAs(target, store, logFile, ownFiles.Select(f => (RealPath(f.Path), f.What)), install);
    }

    /// <summary>The folder of the game's program files.</summary>
    public static string InstallDir => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    private static bool IsStoreName(string name, string storeName) =>
        name == storeName || name.StartsWith(storeName + "-", StringComparison.Ordinal) || name.StartsWith(storeName + ".damaged-", StringComparison.Ordinal);

    private static bool IsOldLogName(string name, string logName) =>
        name.StartsWith(logName + ".", StringComparison.Ordinal) && int.TryParse(name.AsSpan(logName.Length + 1), out _);

    /// <summary>
    /// An existing file that is one of the game's own under another name. The game's program files are
    /// only searched when the file has more than one name, since only a hard link can be one of them there.
    /// </summary>
    private static string? SameFileAs(string target, string store, string? logFile, IEnumerable<(string Path, string What)> ownFiles, string install)
    {
        var facts = SafeFile.Look(target);
        if (facts.Kind != FileKind.Regular || !facts.HasIdentity) return null;
        var dataFiles = new List<(string, string)>(ownFiles);
        // the store with its journal and set-aside files, the log with its old logs
        var families = new List<(string Name, string What)> { (store, "the saved progress") };
        if (logFile != null) families.Add((RealPath(logFile), "the game's log"));
        foreach (var (name, what) in families)
        {
            string? dir = Path.GetDirectoryName(name), prefix = Path.GetFileName(name);
            if (dir == null || !Directory.Exists(dir)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir, prefix + "*")) dataFiles.Add((f, what));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* an unreadable folder holds nothing to compare */ }
        }
        foreach (var (path, what) in dataFiles)
            if (facts.SameFileAs(SafeFile.Look(path))) return what + " (the same file under another name)";
        if (facts.Links <= 1) return null;
        try
        {
            foreach (var f in Directory.EnumerateFiles(install, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint }))
                if (facts.SameFileAs(SafeFile.Look(f))) return "one of the game's program files (the same file under another name)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing more to compare */ }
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
}
