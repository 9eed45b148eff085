using BrickVolley.Engine;

namespace BrickVolley.Desktop;

/// <summary>
/// Writes the process log to a file. A log file that cannot be opened, or stops taking lines (a full
/// disk), is given up with one note, and the lines go to standard error instead; nothing here is fatal.
/// </summary>
public sealed class FileLog : IDisposable
{
    private readonly string _path;
    private readonly TextWriter _fallback;
    private readonly Log.LineSink _sink;
    private StreamWriter? _writer;

    public FileLog(string path, TextWriter? fallback = null)
    {
        _path = path;
        _fallback = fallback ?? Console.Error;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // no buffer in the file stream itself: a line that cannot be written stays in the writer, which
            // has no finaliser that could throw it at the process later
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GiveUp(e);
        }
        _sink = Write;
        Log.AddSink(_sink);
    }

    /// <summary>True while lines reach the file.</summary>
    public bool ToFile => _writer != null;

    private void Write(ReadOnlySpan<char> line)
    {
        if (_writer != null)
        {
            try
            {
                _writer.WriteLine(line);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                DropWriter();
                GiveUp(e);
            }
        }
        try { _fallback.WriteLine(line); } catch (IOException) { /* nowhere left to write */ }
    }

    private void GiveUp(Exception e)
    {
        try { _fallback.WriteLine($"brickvolley: the log file {_path} cannot be written ({e.Message}); the log goes here instead"); }
        catch (IOException) { /* nowhere left to write */ }
    }

    /// <summary>Closes the file; what it still held in its buffer may be lost on a full disk, never the game.</summary>
    private void DropWriter()
    {
        var w = _writer;
        _writer = null;
        if (w == null) return;
        try { w.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { w.BaseStream.Dispose(); } catch (IOException) { /* the handle is gone either way */ }
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        DropWriter();
    }
}
