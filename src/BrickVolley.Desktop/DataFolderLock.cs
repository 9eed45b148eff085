using System.Globalization;
using BrickVolley.Engine;

namespace BrickVolley.Desktop;

/// <summary>
/// One running game per data folder: the first game holds an exclusive lock on a small file in the folder
/// for as long as it runs (the system drops it when the process ends, however it ends). A second game on
/// the same folder still starts, reads the saved progress and plays, but saves nothing, so it can never
/// write its stars over the first game's.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file, bool heldElsewhere)
    {
        _file = file;
        HeldElsewhere = heldElsewhere;
    }

    /// <summary>True when another running game holds the folder.</summary>
    public bool HeldElsewhere { get; }

    public static DataFolderLock Acquire(string dataDir)
    {
        var path = Paths.LockFile(dataDir);
        try
        {
            Directory.CreateDirectory(dataDir);
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                file.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
                file.Write(pid);
                file.Flush();
            }
            catch (IOException)
            {
                // the lock is what matters; the process number in it is only a courtesy
            }
            return new DataFolderLock(file, heldElsewhere: false);
        }
        catch (IOException) when (OpensWithoutTheLock(path))
        {
            Log.Warn($"another game is running with the data folder {dataDir}; this one saves nothing");
            return new DataFolderLock(null, heldElsewhere: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder where no lock file can be made cannot take saves either; the store says so
            Log.Warn($"no lock file at {path}: {e.Message}");
            return new DataFolderLock(null, heldElsewhere: false);
        }
    }

    /// <summary>
    /// True when what failed was only the lock: the file is there and the folder takes new files (a
    /// read-only folder refuses the lock file for another reason).
    /// </summary>
    private static bool OpensWithoutTheLock(string path)
    {
        if (!File.Exists(path)) return false;
        var probe = Path.Combine(Path.GetDirectoryName(path)!, $".write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => _file?.Dispose();
}
