using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace BrickVolley.Engine;

/// <summary>
/// The few Linux file calls .NET does not offer: an open that follows no link and never waits on a pipe,
/// an append that the kernel keeps atomic, an advisory whole-file lock, and the device and inode of a file.
/// Only used where <see cref="Usable"/> is true; everywhere else the managed fallbacks in
/// <see cref="SafeFile"/> run instead.
/// </summary>
internal static class PosixFiles
{
    public const int ENOENT = 2, EINTR = 4, EAGAIN = 11, EEXIST = 17, EISDIR = 21, ENXIO = 6, ELOOP = 40, EWOULDBLOCK = EAGAIN;

    public const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_NOCTTY = 0x100, O_APPEND = 0x400,
        O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;

    /// <summary>Arm and PowerPC number this flag differently from the other Linux ports.</summary>
    public static int O_NOFOLLOW => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le
        ? 0x8000
        : 0x20000;

    private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
    private const uint STATX_BASIC_STATS = 0x7ff;
    private const int LOCK_EX = 2, LOCK_NB = 4;

    public const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000;

    private static bool? _usable;

    /// <summary>Linux with a C library that has statx (glibc 2.28 and later, musl 1.2.5).</summary>
    public static bool Usable
    {
        get
        {
            if (_usable is bool known) return known;
            bool ok = false;
            if (OperatingSystem.IsLinux())
            {
                try { ok = Stat("/", follow: true, out _) == 0; }
                catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { ok = false; }
            }
            _usable = ok;
            return ok;
        }
    }

    /// <summary>The part of the kernel's statx record the game reads; its layout is the same on every architecture.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    public struct StatX
    {
        [FieldOffset(16)] public uint Links;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(32)] public ulong Inode;
        [FieldOffset(40)] public ulong Size;
        [FieldOffset(136)] public uint DeviceMajor;
        [FieldOffset(140)] public uint DeviceMinor;

        public readonly int Type => Mode & S_IFMT;
        public readonly ulong Device => ((ulong)DeviceMajor << 32) | DeviceMinor;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out StatX buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint write(SafeFileHandle fd, ref byte buffer, nint count);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int flock(SafeFileHandle fd, int operation);

    [DllImport("libc", EntryPoint = "ftruncate", SetLastError = true)]
    private static extern int ftruncate(SafeFileHandle fd, long length);

    /// <summary>0, or -1 with the error number in <paramref name="errno"/>-style last error.</summary>
    public static int Stat(string path, bool follow, out StatX facts)
    {
        facts = default;
        // a zero inside the name would end it early in C and name another file
        if (path.Contains('\0')) return -1;
        return statx(AT_FDCWD, path, follow ? 0 : AT_SYMLINK_NOFOLLOW, STATX_BASIC_STATS, out facts);
    }

    public static int Stat(SafeFileHandle file, out StatX facts)
    {
        bool added = false;
        try
        {
            file.DangerousAddRef(ref added);
            return statx((int)file.DangerousGetHandle(), "", AT_EMPTY_PATH, STATX_BASIC_STATS, out facts);
        }
        finally
        {
            if (added) file.DangerousRelease();
        }
    }

    /// <summary>Opens a file descriptor; an invalid handle with <see cref="LastError"/> set when it fails.</summary>
    public static SafeFileHandle Open(string path, int flags, int mode)
    {
        if (path.Contains('\0')) return new SafeFileHandle(-1, ownsHandle: false);
        int fd;
        do fd = open(path, flags | O_CLOEXEC | O_NOCTTY, mode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        return new SafeFileHandle(fd, ownsHandle: fd >= 0);
    }

    public static int LastError => Marshal.GetLastPInvokeError();

    public static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    /// <summary>Writes all of <paramref name="bytes"/>; false (with <see cref="LastError"/>) when the kernel refuses.</summary>
    public static bool WriteAll(SafeFileHandle file, ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            nint n = write(file, ref MemoryMarshal.GetReference(bytes), bytes.Length);
            if (n < 0)
            {
                if (Marshal.GetLastPInvokeError() == EINTR) continue;
                return false;
            }
            if (n == 0) return false;
            bytes = bytes[(int)n..];
        }
        return true;
    }

    /// <summary>Takes the exclusive lock without waiting: false when another process holds it.</summary>
    public static bool TryLock(SafeFileHandle file, out int errno)
    {
        int r;
        do r = flock(file, LOCK_EX | LOCK_NB);
        while (r < 0 && Marshal.GetLastPInvokeError() == EINTR);
        errno = r < 0 ? Marshal.GetLastPInvokeError() : 0;
        return r == 0;
    }

    public static bool Truncate(SafeFileHandle file) => ftruncate(file, 0) == 0;
}
