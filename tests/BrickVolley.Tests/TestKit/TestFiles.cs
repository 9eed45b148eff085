using System.Runtime.InteropServices;

namespace BrickVolley.Tests.TestKit;

/// <summary>The file tricks .NET has no call for: a named pipe and a second name (hard link) for a file.</summary>
internal static class TestFiles
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string added);

    /// <summary>0 when the pipe was made.</summary>
    public static int MakePipe(string path) => mkfifo(path, Convert.ToInt32("644", 8));

    /// <summary>0 when <paramref name="added"/> is now another name of <paramref name="existing"/>.</summary>
    public static int MakeHardLink(string existing, string added) => link(existing, added);
}
