using System.Text;
using BrickVolley.Engine;
using Microsoft.Win32.SafeHandles;

namespace BrickVolley.Desktop;

/// <summary>
/// Writes the process log to a file, opened for appending: each line goes to the end of the file in one
/// write, so two games on one log never write over each other's lines. When the file has grown past
/// <see cref="RotateBytes"/> it becomes <c>brickvolley.log.1</c> (the one before that <c>.2</c>, and the
/// oldest is dropped), so an hour of play every day never fills the disk. A log file that cannot be
/// opened (a folder, a link, a pipe in its place) or stops taking lines (a full disk) is given up with
/// one note, and the lines go to standard error instead; nothing here is fatal.
/// </summary>
public sealed class FileLog : IDisposable
{
    /// <summary>The size past which the log is rotated.</summary>
    public const long RotateBytes = 4L * 1024 * 1024;

    /// <summary>Old logs kept beside the current one.</summary>
    public const int KeptOldLogs = 2;

    private readonly string _path;
    private readonly TextWriter _fallback;
    private readonly Log.LineSink _sink;
    private readonly long _rotateBytes;
    private SafeFileHandle? _file;
    private long _size;
    private byte[] _bytes = new byte[512];

    public FileLog(string path, TextWriter? fallback = null, long rotateBytes = RotateBytes)
    {
        _path = path;
        _fallback = fallback ?? Console.Error;
        _rotateBytes = rotateBytes;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Open(rotateFirst: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GiveUp(e);
        }
        _sink = Write;
        Log.AddSink(_sink);
    }

    /// <summary>True while lines reach the file.</summary>
    public bool ToFile => _file != null;

    /// <summary>Opens the log, first moving a log that is already too large out of the way.</summary>
    private void Open(bool rotateFirst)
    {
        if (rotateFirst && SafeFile.Look(_path, followLinks: false) is { Kind: FileKind.Regular } old && old.Size >= _rotateBytes) Rotate();
        _file = SafeFile.OpenOwn(_path, append: true);
        _size = SafeFile.Look(_file).Size;
    }

    /// <summary>log.2 is dropped, log.1 becomes log.2, the log becomes log.1. Renames move names, never what a link points at.</summary>
    private void Rotate()
    {
        var oldest = $"{_path}.{KeptOldLogs}";
        if (SafeFile.Look(oldest, followLinks: false).Kind is FileKind.Regular or FileKind.Link or FileKind.Special) File.Delete(oldest);
        for (int n = KeptOldLogs - 1; n >= 1; n--)
        {
            var from = $"{_path}.{n}";
            if (SafeFile.Look(from, followLinks: false).Kind != FileKind.Missing) File.Move(from, $"{_path}.{n + 1}", overwrite: true);
        }
        File.Move(_path, _path + ".1", overwrite: true);
    }

    private void Write(ReadOnlySpan<char> line)
    {
        if (_file != null)
        {
            try
            {
                int need = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
                if (_bytes.Length < need) _bytes = new byte[need * 2];
                int n = Encoding.UTF8.GetBytes(line, _bytes);
                _bytes[n++] = (byte)'\n';
                SafeFile.Append(_file, _bytes.AsSpan(0, n));
                _size += n;
                if (_size >= _rotateBytes) RotateNow();
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                DropFile();
                GiveUp(e);
            }
        }
        try { _fallback.WriteLine(line); } catch (IOException) { /* nowhere left to write */ }
    }

    /// <summary>The file grew past the limit during the run (or another game's lines did it): a fresh file takes over.</summary>
    private void RotateNow()
    {
        // the size counted here misses another game's lines: the file itself tells
        _size = SafeFile.Look(_file!).Size;
        if (_size < _rotateBytes) return;
        DropFile();
        if (SafeFile.Look(_path, followLinks: false) is { Kind: FileKind.Regular } stillOurs && stillOurs.Size >= _rotateBytes) Rotate();
        Open(rotateFirst: false);
    }

    private void GiveUp(Exception e)
    {
        try { _fallback.WriteLine($"brickvolley: the log file {LogText.OneLine(_path)} cannot be written ({LogText.OneLine(e.Message)}); the log goes here instead"); }
        catch (IOException) { /* nowhere left to write */ }
    }

    /// <summary>Closes the file; nothing is buffered here, so closing cannot fail on a full disk.</summary>
    private void DropFile()
    {
        var f = _file;
        _file = null;
        try { f?.Dispose(); } catch (IOException) { /* the handle is gone either way */ }
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        DropFile();
    }
}
