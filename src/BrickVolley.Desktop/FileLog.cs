using BrickVolley.Engine;

namespace BrickVolley.Desktop;

/// <summary>Writes the process log to a file; a log that cannot be opened is skipped, never fatal.</summary>
public sealed class FileLog : IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly Action<string>? _sink;

    public FileLog(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            _sink = line => _writer.WriteLine(line);
            Log.AddSink(_sink);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"brickvolley: no log file at {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_sink != null) Log.RemoveSink(_sink);
        _writer?.Dispose();
    }
}
