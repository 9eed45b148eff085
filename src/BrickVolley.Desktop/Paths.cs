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
