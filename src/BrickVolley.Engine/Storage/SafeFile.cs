using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace BrickVolley.Engine;

/// <summary>What a path names, as far as the game cares.</summary>
public enum FileKind { Missing, Regular, Folder, Link, Special }

/// <summary>
/// A path's kind, size, hard-link count and identity (device and inode; 0 where the system gives none).
/// Two paths with the same non-zero identity are the same file, whatever their names.
/// </summary>
public readonly record struct FileFacts(FileKind Kind, long Size, uint Links, ulong Device, ulong Inode)
{
    public static readonly FileFacts Missing = new(FileKind.Missing, 0, 0, 0, 0);

    public bool HasIdentity => Inode != 0;

    public bool SameFileAs(FileFacts other) => HasIdentity && Device == other.Device && Inode == other.Inode;
}

/// <summary>
/// One way for every file the game touches outside its saved progress (settings, the remembered window,
/// the lock, the log, reports and screenshots), so a pipe, a device, a link or a huge file in its place
/// can neither hang the start, fill the memory, nor make the game write through to something else:
/// <list type="bullet">
/// <item>small files are read only when they are regular files, opened without waiting, up to a cap;</item>
/// <item>files the game keeps open and writes in place (the lock, the log) follow no link and must be
/// regular files with one name only;</item>
/// <item>files written whole (reports, screenshots, the window's place) go to a new temporary file
/// beside them that is then renamed over the old one, so a reader never sees half a file and a link
/// in the way is replaced, not followed.</item>
/// </list>
/// Every failure is an <see cref="IOException"/> with a message in plain words.
/// </summary>
public static class SafeFile
{
    /// <summary>The most the game reads of a settings-like file.</summary>
    public const int SmallFileCap = 64 * 1024;

    /// <summary>The path's facts; with <paramref name="followLinks"/> false a link is reported as a link.</summary>
    public static FileFacts Look(string path, bool followLinks = true)
    {
        if (PosixFiles.Usable)
        {
            if (PosixFiles.Stat(path, followLinks, out var st) != 0) return FileFacts.Missing;
            return ToFacts(st);
        }
        try
        {
            var info = new FileInfo(path);
            if (!followLinks && info.LinkTarget != null) return new FileFacts(FileKind.Link, 0, 1, 0, 0);
            if (followLinks && info.LinkTarget != null)
            {
                var final = info.ResolveLinkTarget(returnFinalTarget: true);
                if (final == null || !final.Exists) return FileFacts.Missing;
                if (final is DirectoryInfo) return new FileFacts(FileKind.Folder, 0, 1, 0, 0);
                info = new FileInfo(final.FullName);
            }
            if (info.Exists) return new FileFacts(FileKind.Regular, info.Length, 1, 0, 0);
            if (Directory.Exists(path)) return new FileFacts(FileKind.Folder, 0, 1, 0, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // an unreadable path counts as missing: nothing is read from it and nothing written through it
        }
        return FileFacts.Missing;
    }

    private static FileFacts ToFacts(in PosixFiles.StatX st)
    {
        var kind = st.Type switch
        {
            PosixFiles.S_IFREG => FileKind.Regular,
            PosixFiles.S_IFDIR => FileKind.Folder,
            PosixFiles.S_IFLNK => FileKind.Link,
            _ => FileKind.Special,
        };
        return new FileFacts(kind, (long)Math.Min(st.Size, long.MaxValue), st.Links, st.Device, st.Inode);
    }

    /// <summary>The facts of an open file.</summary>
    public static FileFacts Look(SafeFileHandle file)
    {
        if (PosixFiles.Usable && PosixFiles.Stat(file, out var st) == 0) return ToFacts(st);
        try { return new FileFacts(FileKind.Regular, RandomAccess.GetLength(file), 1, 0, 0); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { return FileFacts.Missing; }
    }

    /// <summary>Words for a path that is not a regular file.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Folder => "a folder",
        FileKind.Link => "a link",
        FileKind.Special => "not a regular file (a pipe, a device or a socket)",
        FileKind.Missing => "missing",
        _ => "a file",
    };

    // ---- reading a small file ----

    /// <summary>
    /// The text of a small settings-like file: null with no problem when there is no file, null with the
    /// <paramref name="problem"/> in words when it is not a regular file, is larger than
    /// <paramref name="cap"/> bytes or cannot be read. A pipe in its place is never waited on.
    /// </summary>
    public static string? ReadSmallText(string path, out string? problem, int cap = SmallFileCap)
    {
        problem = null;
        var facts = Look(path);
        if (facts.Kind == FileKind.Missing)
        {
            // a link that leads nowhere is still something the player put there
            if (Look(path, followLinks: false).Kind == FileKind.Link) problem = "it is a link to nothing";
            return null;
        }
        if (facts.Kind != FileKind.Regular) { problem = "it is " + Describe(facts.Kind); return null; }
        if (facts.Size > cap) { problem = $"it is larger than {cap / 1024} KB"; return null; }
        try
        {
            using var file = OpenForReading(path);
            // checked again on what was opened: the name may have changed hands in between
            var opened = Look(file);
            if (opened.Kind != FileKind.Regular) { problem = "it is " + Describe(opened.Kind); return null; }
            var buffer = new byte[cap + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = RandomAccess.Read(file, buffer.AsSpan(total), total);
                if (n <= 0) break;
                total += n;
            }
            if (total > cap) { problem = $"it is larger than {cap / 1024} KB"; return null; }
            return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false).GetString(buffer, 0, total).TrimStart('\uFEFF');
        }
        catch (IOException e) { problem = e.Message; }
        catch (UnauthorizedAccessException) { problem = "permission denied"; }
        return null;
    }

    private static SafeFileHandle OpenForReading(string path)
    {
        if (!PosixFiles.Usable) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var handle = PosixFiles.Open(path, PosixFiles.O_RDONLY | PosixFiles.O_NONBLOCK, 0);
        if (handle.IsInvalid) throw new IOException(PosixFiles.Describe(PosixFiles.LastError));
        return handle;
    }

    // ---- a file the game keeps open and writes in place ----

    /// <summary>
    /// Opens one of the game's own files that it writes in place (the lock, the log), creating it when
    /// missing: never through a link, never waiting on a pipe, and only when it is a regular file that
    /// has no other name (a hard link to the saved progress must not be written over).
    /// </summary>
    public static SafeFileHandle OpenOwn(string path, bool append)
    {
        SafeFileHandle handle;
        if (PosixFiles.Usable)
        {
            int flags = (append ? PosixFiles.O_WRONLY | PosixFiles.O_APPEND : PosixFiles.O_RDWR)
                        | PosixFiles.O_CREAT | PosixFiles.O_NONBLOCK | PosixFiles.O_NOFOLLOW;
            handle = PosixFiles.Open(path, flags, Convert.ToInt32("644", 8));
            if (handle.IsInvalid)
            {
                int errno = PosixFiles.LastError;
                var kind = Look(path, followLinks: false).Kind;
                if (errno == PosixFiles.ELOOP || kind == FileKind.Link) throw new IOException($"{path} is a link; the game does not write through links");
                if (errno == PosixFiles.EISDIR || kind == FileKind.Folder) throw new IOException($"{path} is a folder");
                if (errno == PosixFiles.ENXIO || kind == FileKind.Special) throw new IOException($"{path} is {Describe(FileKind.Special)}");
                if (errno is 13 or 1) throw new UnauthorizedAccessException($"{path} cannot be made or opened (permission denied)"); // EACCES, EPERM
                throw new IOException($"{path} cannot be opened ({PosixFiles.Describe(errno)})");
            }
        }
        else
        {
            var before = Look(path, followLinks: false).Kind;
            if (before is not (FileKind.Missing or FileKind.Regular)) throw new IOException($"{path} is {Describe(before)}");
            handle = File.OpenHandle(path, append ? FileMode.Append : FileMode.OpenOrCreate, append ? FileAccess.Write : FileAccess.ReadWrite,
                append ? FileShare.ReadWrite : FileShare.None);
        }
        var facts = Look(handle);
        string? wrong = facts.Kind != FileKind.Regular ? $"{path} is {Describe(facts.Kind)}"
            : facts.Links > 1 ? $"{path} has another name as well (a hard link); the game does not write over it"
            : null;
        if (wrong != null)
        {
            handle.Dispose();
            throw new IOException(wrong);
        }
        return handle;
    }

    /// <summary>Takes the exclusive lock of a file opened by <see cref="OpenOwn"/> without waiting; false when another process holds it.</summary>
    public static bool TryLock(SafeFileHandle file)
    {
        if (PosixFiles.Usable)
        {
            if (PosixFiles.TryLock(file, out int errno)) return true;
            if (errno == PosixFiles.EWOULDBLOCK) return false;
            throw new IOException($"the lock cannot be taken ({PosixFiles.Describe(errno)})");
        }
        return true; // elsewhere the open itself shared nothing, which is the lock
    }

    /// <summary>Replaces the whole content of a file opened by <see cref="OpenOwn"/> (not for appending ones).</summary>
    public static void Overwrite(SafeFileHandle file, ReadOnlySpan<byte> bytes)
    {
        if (PosixFiles.Usable)
        {
            if (!PosixFiles.Truncate(file)) throw new IOException(PosixFiles.Describe(PosixFiles.LastError));
        }
        else
        {
            RandomAccess.SetLength(file, 0);
        }
        RandomAccess.Write(file, bytes, 0);
    }

    /// <summary>Adds to the end of a file opened by <see cref="OpenOwn"/> with append: one call, one piece, never spliced into another writer's.</summary>
    public static void Append(SafeFileHandle file, ReadOnlySpan<byte> bytes)
    {
        if (PosixFiles.Usable)
        {
            if (!PosixFiles.WriteAll(file, bytes)) throw new IOException(PosixFiles.Describe(PosixFiles.LastError));
            return;
        }
        RandomAccess.Write(file, bytes, RandomAccess.GetLength(file));
    }

    // ---- a file written whole ----

    /// <summary>
    /// Why <see cref="WriteWhole"/> could not write <paramref name="path"/> now, or null when it can: the
    /// path must not be a folder or a special file, and its folder (made if missing) must take a new file.
    /// </summary>
    public static string? CannotWriteWhole(string path)
    {
        var full = Path.GetFullPath(path);
        var kind = Look(full, followLinks: false).Kind;
        if (kind == FileKind.Link) kind = Look(full).Kind is FileKind.Folder ? FileKind.Folder : FileKind.Regular; // a link is replaced
        if (kind == FileKind.Folder) return "it is a folder";
        if (kind == FileKind.Special) return "it is " + Describe(kind);
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir)) return "it has no folder";
        var dirKind = Look(dir).Kind;
        if (dirKind is not (FileKind.Folder or FileKind.Missing)) return $"{dir} is not a folder";
        try
        {
            // the folder is made now, as the write would make it, and shown to take a new file
            Directory.CreateDirectory(dir);
            using (NewTemporary(full, out var temp)) { File.Delete(temp); }
            return null;
        }
        catch (UnauthorizedAccessException) { return "permission denied"; }
        catch (IOException e) { return e.Message; }
    }

    /// <summary>
    /// Writes the whole file through a temporary file beside it, flushed to the disk, then renamed over
    /// the old one: a link at the name is replaced rather than followed, and a failure (a full disk)
    /// leaves the old file as it was. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static void WriteWhole(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var kind = Look(full, followLinks: false).Kind;
        if (kind is FileKind.Folder or FileKind.Special) throw new IOException($"{full} is {Describe(kind)}");
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp;
        using (var stream = NewTemporary(full, out temp))
        {
            try
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            catch
            {
                stream.Dispose();
                TryDelete(temp);
                throw;
            }
        }
        try
        {
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteWhole(string path, string text) => WriteWhole(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>A new file beside <paramref name="full"/> that no one else has: made fresh, never opened through a link.</summary>
    private static FileStream NewTemporary(string full, out string temp)
    {
        var dir = Path.GetDirectoryName(full)!;
        for (int attempt = 0; ; attempt++)
        {
            temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}-{RandomNumberGenerator.GetHexString(8, lowercase: true)}.tmp");
            try
            {
                return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
            }
            catch (IOException) when (attempt < 5 && Look(temp, followLinks: false).Kind != FileKind.Missing)
            {
                // taken by chance: another name
            }
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a stray temporary file hurts no one */ }
    }
}
