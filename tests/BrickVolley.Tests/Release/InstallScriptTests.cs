using Xunit;

namespace BrickVolley.Tests.Release;

/// <summary>
/// The Linux release's install script on an unpacked archive of stand-ins, into a home folder whose name
/// holds a space and a dollar sign: the program, a command, the menu entry and the icon land in the user's
/// XDG folders, and go again on --uninstall while the saved progress stays.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // the scripts are for Unix shells
public sealed class InstallScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bv-install-").FullName;
    private readonly string _home, _unpacked;

    public InstallScriptTests()
    {
        _home = Directory.CreateDirectory(Path.Combine(_dir, "ho me$x")).FullName;
        _unpacked = Directory.CreateDirectory(Path.Combine(_dir, "brickvolley-1.0-linux-x64")).FullName;
        var release = Path.Combine(RepoFiles.Root, "tools", "release");
        File.Copy(Path.Combine(release, "install.sh"), Path.Combine(_unpacked, "install.sh"));
        File.Copy(Path.Combine(release, "brickvolley.desktop"), Path.Combine(_unpacked, "brickvolley.desktop"));
        File.WriteAllText(Path.Combine(_unpacked, "brickvolley.png"), "icon");
        // the program finds its assets beside its real file, as the game does through the command's link
        WriteApp("""
            #!/bin/sh
            cat "$(dirname "$(readlink -f "$0")")/assets/level.txt"
            """, "first");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void WriteApp(string program, string level)
    {
        var app = Path.Combine(_unpacked, "app");
        if (Directory.Exists(app)) Directory.Delete(app, true);
        Directory.CreateDirectory(Path.Combine(app, "assets"));
        File.WriteAllText(Path.Combine(app, "BrickVolley"), program.Replace("\r\n", "\n") + "\n");
        File.SetUnixFileMode(Path.Combine(app, "BrickVolley"), (UnixFileMode)0b111_101_101);
        File.WriteAllText(Path.Combine(app, "assets", "level.txt"), level);
    }

    private (int Exit, string Output, string Error) Install(string? dataHome, params string[] args)
    {
        var env = new Dictionary<string, string> { ["HOME"] = _home, ["XDG_DATA_HOME"] = dataHome ?? "" };
        return RepoFiles.Run("sh", new[] { Path.Combine(_unpacked, "install.sh") }.Concat(args), env);
    }

    [Theory]
    [InlineData(null, ".local/share")]
    [InlineData("relative/share", ".local/share")] // not absolute: the XDG default
    [InlineData("{home}/xdg data", "xdg data")]
    public void Installs_into_the_XDG_folders_upgrades_in_place_and_uninstalls_keeping_the_progress(string? dataHome, string dataUnderHome)
    {
        dataHome = dataHome?.Replace("{home}", _home);
        var data = Path.Combine(_home, dataUnderHome);
        var command = Path.Combine(_home, ".local", "bin", "brickvolley");
        var entry = Path.Combine(data, "applications", "brickvolley.desktop");
        var icon = Path.Combine(data, "icons", "hicolor", "512x512", "apps", "brickvolley.png");
        var lib = Path.Combine(_home, ".local", "lib", "brickvolley");

        var (exit, output, error) = Install(dataHome);
        Assert.True(exit == 0, output + error);
        Assert.Equal("first", RepoFiles.Run(command, []).Output);
        Assert.Equal("icon", File.ReadAllText(icon));
        // the path is quoted, its $ escaped for the entry's quoting and that backslash again for its string escapes
        string quoted = Path.Combine(lib, "BrickVolley").Replace("$", "\\\\$");
        Assert.Contains($"Exec=\"{quoted}\"\n", File.ReadAllText(entry));
        Assert.Contains("Icon=brickvolley\n", File.ReadAllText(entry));

        // a new version replaces the old program whole; the saved progress beside it is not touched
        var progress = Path.Combine(data, "brickvolley", "progress.db");
        Directory.CreateDirectory(Path.GetDirectoryName(progress)!);
        File.WriteAllText(progress, "saved");
        File.WriteAllText(Path.Combine(lib, "left-from-old.dll"), "");
        WriteApp("#!/bin/sh\ncat \"$(dirname \"$(readlink -f \"$0\")\")/assets/level.txt\"", "second");
        Assert.Equal(0, Install(dataHome).Exit);
        Assert.Equal("second", RepoFiles.Run(command, []).Output);
        Assert.False(File.Exists(Path.Combine(lib, "left-from-old.dll")));

        var removed = Install(dataHome, "--uninstall");
        Assert.Equal(0, removed.Exit);
        Assert.Contains("saved progress is kept", removed.Output);
        foreach (var gone in new[] { command, entry, icon, lib }) Assert.False(Path.Exists(gone), gone + " is still there");
        Assert.Equal("saved", File.ReadAllText(progress));
    }

    [Fact]
    public void An_incomplete_archive_installs_nothing()
    {
        File.Delete(Path.Combine(_unpacked, "brickvolley.desktop"));
        var (exit, _, error) = Install(null);
        Assert.Equal(1, exit);
        Assert.Contains("brickvolley.desktop is missing", error);
        Assert.False(Directory.Exists(Path.Combine(_home, ".local")));
    }
}
