using System.Globalization;
using BrickVolley.Engine;
using Microsoft.Win32.SafeHandles;

namespace BrickVolley.Desktop;

/// <summary>
/// One running game per data folder: the first game holds an exclusive lock on a small file in the folder
/// for as long as it runs (the system drops it when the process ends, however it ends). A second game on
/// the same folder still starts, reads the saved progress and plays, but saves nothing, so it can never
/// write its stars over the first game's. A game that cannot hold the lock at all (a folder, a link or a
/// pipe in the lock file's place, a folder that takes no new file) cannot know it is alone, so it runs as
/// a second game does. The lock file is opened without following a link, and written only when it is
/// the game's own regular file.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string RunningElsewhere = "BrickVolley is already running with this save folder";

    private readonly SafeFileHandle? _file;

    private DataFolderLock(SafeFileHandle? file, string? blockedBecause)
    {
        _file = file;
        BlockedBecause = blockedBecause;
    }

    /// <summary>Why this game must save nothing (another game holds the folder, or the lock cannot be held), or null when it holds the folder.</summary>
    public string? BlockedBecause { get; }

    /// <summary>True when this game does not hold the folder and so saves nothing.</summary>
    public bool HeldElsewhere => BlockedBecause != null;

    public static DataFolderLock Acquire(string dataDir)
    {
        var path = Paths.LockFile(dataDir);
        SafeFileHandle? file = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            file = SafeFile.OpenOwn(path, append: false);
            if (!SafeFile.TryLock(file))
            {
                file.Dispose();
                Log.Warn($"another game is running with the data folder {dataDir}; this one saves nothing");
                return new DataFolderLock(null, RunningElsewhere);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            file?.Dispose();
            Log.Warn($"the lock file {path} cannot be held ({e.Message}); this game saves nothing, as a second game would");
            return new DataFolderLock(null, $"the save folder's lock file cannot be used ({e.Message})");
        }
        try
        {
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            SafeFile.Overwrite(file, pid);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // the lock is what matters; the process number in it is only a courtesy (a full disk may refuse it)
        }
        return new DataFolderLock(file, null);
    }

    /// <summary>Lets the folder go; nothing is written here, so a full disk cannot make it fail.</summary>
    public void Dispose()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the system drops the lock with the process anyway */ }
    }
}
