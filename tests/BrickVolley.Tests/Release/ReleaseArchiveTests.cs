/*
 * Each case writes a pretend release tree to a temporary folder, packs it as that system's archive
 * and runs the repository's check-archive.sh on it through bash, then compares exit code and
 * message. Layout gives a complete tree, the test may spoil one entry of it, and Pack stages the
 * files and archives them. The programs and libraries are bare headers, just enough to carry a
 * format and a processor. xUnit builds a new instance for each case, so no case finds files
 * another one staged.
 */
using System.IO.Compression;
using Xunit;

namespace BrickVolley.Tests.Release;

/// <summary>
/// The release's archive check on small archives made here: each system's archive must hold the program,
/// its assets and the native libraries built for that system, told apart by their first bytes.
/// </summary>
public sealed class ReleaseArchiveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bv-release-").FullName;

    public void Dispose()
    {
        // A file still in use must not fail a test that has already finished, so IOException is
        // dropped; other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static byte[] Elf64()
    {
        // The bytes after the ELF mark say 64-bit, little-endian, version 1. The machine field is
        // two bytes at offset 18, low byte first, so setting b[18] alone gives 0x003e.
        var b = new byte[64];
        new byte[] { 0x7f, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1 }.CopyTo(b, 0);
        b[18] = 0x3e; // x86-64
        return b;
    }

    private static byte[] Pe64()
    {
        // A reader has to follow the offset stored at 0x3c to reach the PE mark at 0x80. The
        // machine field comes straight after it, low byte first: 0x64, 0x86 reads as 0x8664,
        // x86-64.
        var b = new byte[256];
        b[0] = (byte)'M';
        b[1] = (byte)'Z';
        b[0x3c] = 0x80; // where the PE header starts
        new byte[] { (byte)'P', (byte)'E', 0, 0, 0x64, 0x86 }.CopyTo(b, 0x80);
        return b;
    }

    /// <summary>
    /// The magic is the 64-bit one in little-endian order. The next four bytes are the processor
    /// type, so Arm64 gives 0x0100000c and X64 gives 0x01000007.
    /// </summary>
    private static byte[] MachO(byte cpu) => [0xcf, 0xfa, 0xed, 0xfe, cpu, 0, 0, 1, 0, 0, 0, 0];

    private const byte Arm64 = 0x0c, X64 = 0x07;

    /// <summary>
    /// Builds a new dictionary on each call, so the test may remove or replace entries freely. A
    /// rid that is neither Linux nor Windows gets the Mac layout.
    /// </summary>
    private static Dictionary<string, byte[]> Layout(string rid)
    {
        var text = "text"u8.ToArray();
        return rid switch
        {
            "linux-x64" => new()
            {
                ["app/BrickVolley"] = Elf64(), ["app/libraylib.so"] = Elf64(), ["app/libe_sqlite3.so"] = Elf64(),
                ["app/assets/fonts/Quicksand-Bold.ttf"] = text, ["app/assets/map/1.txt"] = text,
                ["brickvolley.desktop"] = text, ["brickvolley.png"] = text, ["install.sh"] = text,
            },
            "win-x64" => new()
            {
                ["BrickVolley.exe"] = Pe64(), ["raylib.dll"] = Pe64(), ["e_sqlite3.dll"] = Pe64(),
                ["assets/fonts/Quicksand-Bold.ttf"] = text, ["assets/map/1.txt"] = text, ["brickvolley.png"] = text,
            },
            _ => new()
            {
                ["BrickVolley"] = MachO(Arm64), ["libraylib.dylib"] = MachO(Arm64), ["libe_sqlite3.dylib"] = MachO(Arm64),
                ["assets/fonts/Quicksand-Bold.ttf"] = text, ["assets/map/1.txt"] = text, ["brickvolley.png"] = text,
            },
        };
    }

    private string Pack(string rid, Dictionary<string, byte[]> files)
    {
        string name = $"brickvolley-1.0-{rid}";
        var top = Path.Combine(_dir, "stage", name);
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(top, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        if (rid == "win-x64")
        {
            var zip = Path.Combine(_dir, name + ".zip");
            // Keeping the base directory puts one top folder in the zip, as the tar below has.
            ZipFile.CreateFromDirectory(top, zip, CompressionLevel.Fastest, includeBaseDirectory: true);
            return zip;
        }
        var tar = Path.Combine(_dir, name + ".tar.gz");
        // With -C the entry names start at the release's own folder instead of the temporary path.
        var (exit, _, error) = RepoFiles.Run("tar", ["-C", Path.Combine(_dir, "stage"), "-czf", tar, name]);
        Assert.True(exit == 0, error);
        return tar;
    }

    [Theory]
    [InlineData("linux-x64", "", 0, "complete for linux-x64")]
    [InlineData("win-x64", "", 0, "complete for win-x64")]
    [InlineData("osx-arm64", "", 0, "complete for osx-arm64")]
    [InlineData("linux-x64", "drop app/libe_sqlite3.so", 1, "app/libe_sqlite3.so is missing")]
    [InlineData("linux-x64", "drop install.sh", 1, "install.sh is missing")]
    [InlineData("win-x64", "drop raylib.dll", 1, "raylib.dll is missing")]
    [InlineData("win-x64", "linux e_sqlite3.dll", 1, "e_sqlite3.dll is not a library for win-x64")]   // a Linux library under a Windows name
    [InlineData("osx-arm64", "intel libraylib.dylib", 1, "libraylib.dylib is not a library for osx-arm64")] // the Intel Mac build
    [InlineData("linux-x64", "windows app/libraylib.so", 1, "app/libraylib.so is not a library for linux-x64")]
    public void An_archive_passes_only_with_the_native_libraries_of_its_system(string rid, string fault, int exit, string says)
    {
        var files = Layout(rid);
        if (fault.Length > 0)
        {
            // A fault is a verb and a path split at the space, so the path itself must hold none:
            // "linux e_sqlite3.dll" puts an ELF header under the Windows name.
            var (what, path) = (fault.Split(' ')[0], fault.Split(' ')[1]);
            if (what == "drop") files.Remove(path);
            else files[path] = what switch { "linux" => Elf64(), "windows" => Pe64(), _ => MachO(X64) };
        }
        var archive = Pack(rid, files);

        var (code, output, error) = RepoFiles.Run("bash", [Path.Combine(RepoFiles.Root, "tools", "release", "check-archive.sh"), archive, rid]);

        Assert.True(code == exit, $"exit {code}: {output}{error}");
        // Both streams are searched, so it does not matter which one the script writes its verdict
        // to.
        Assert.Contains(says, output + error);
    }
}
