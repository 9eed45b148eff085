/*
 * Checks what an installed copy shows to the system around it. The version and icon tests go
 * through Launcher.Run as a user would and look at the exit code, the output and the files left
 * behind. The folder tests call Paths directly with a system, an environment lookup and a home
 * folder passed in, so the rules for Linux, Windows and macOS can be checked on any one of them.
 */
using System.Text.RegularExpressions;
using BrickVolley.Desktop;
using Raylib_cs;
using Xunit;

namespace BrickVolley.Tests.Desktop;

/// <summary>What the program shows of itself to a desktop: its version line, its icon, its folders on each system.</summary>
public sealed class ReleaseFacesTests
{
    [Fact]
    public void Version_tells_the_version_and_the_commit_it_was_built_from()
    {
        var output = new StringWriter();
        Assert.Equal(0, Launcher.Run(["--version"], output, new StringWriter()));
        // The pattern is anchored at both ends, so any extra output fails. A commit is 7 to 40 hex
        // digits, or "unknown", and the line may end in either style.
        Assert.Matches(new Regex(@"^BrickVolley \d+\.\d+\.\d+ \(commit ([0-9a-f]{7,40}|unknown)\)\r?\n$"), output.ToString());
    }

    [Fact]
    public void Write_icon_draws_the_icon_into_a_png_and_starts_no_game()
    {
        var dir = Directory.CreateTempSubdirectory("bv-icon-").FullName;
        try
        {
            // The "share" folder does not exist yet, so the option has to create it.
            var path = Path.Combine(dir, "share", "brickvolley.png");
            var error = new StringWriter();
            Assert.Equal(0, Launcher.Run(["--data-dir", Path.Combine(dir, "data"), "--write-icon", path], new StringWriter(), error));
            Assert.Equal("", error.ToString());
            Assert.Equal(["brickvolley.png"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName)); // nothing half-written beside it
            // A data folder is passed in but must not appear: writing the icon must not start up a
            // game's saved state.
            Assert.False(Directory.Exists(Path.Combine(dir, "data")));

            // The file is decoded again from disk, so this also proves that it is a valid PNG. The
            // image lives in native memory and needs the explicit unload below.
            var image = Raylib.LoadImage(path);
            try
            {
                Assert.Equal((512, 512), (image.Width, image.Height));
                // a rounded tile: clear in the corner, solid inside, and a picture rather than one flat colour
                Assert.Equal(0, Raylib.GetImageColor(image, 2, 2).A);
                Assert.Equal(255, Raylib.GetImageColor(image, 256, 300).A);
                // Samples every 16th pixel both ways, 32 by 32 or 1024 points, which is enough to
                // tell a picture from a flat tile without reading all of it.
                var colours = new HashSet<(byte, byte, byte)>();
                for (int y = 0; y < 512; y += 16)
                for (int x = 0; x < 512; x += 16)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
                Assert.True(colours.Count > 20, $"only {colours.Count} colours in the icon");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Each system's own folders for the saved progress and the log; an environment folder counts only when absolute.</summary>
    [Theory]
    [InlineData(DesktopSystem.Linux, "", "/home/p/.local/share/brickvolley", "/home/p/.local/state/brickvolley/brickvolley.log")]
    [InlineData(DesktopSystem.Linux, "XDG_DATA_HOME=/d|XDG_STATE_HOME=/s", "/d/brickvolley", "/s/brickvolley/brickvolley.log")]
    [InlineData(DesktopSystem.Linux, "XDG_DATA_HOME=rel/d|XDG_STATE_HOME= ", "/home/p/.local/share/brickvolley", "/home/p/.local/state/brickvolley/brickvolley.log")]
    [InlineData(DesktopSystem.Windows, "APPDATA=/roam|LOCALAPPDATA=/local", "/roam/BrickVolley", "/local/BrickVolley/brickvolley.log")]
    [InlineData(DesktopSystem.Windows, "XDG_DATA_HOME=/d", "/home/p/AppData/Roaming/BrickVolley", "/home/p/AppData/Local/BrickVolley/brickvolley.log")]
    [InlineData(DesktopSystem.MacOS, "XDG_DATA_HOME=/d", "/home/p/Library/Application Support/BrickVolley", "/home/p/Library/Logs/BrickVolley/brickvolley.log")]
    public void Saves_and_log_go_to_the_systems_own_folders(DesktopSystem system, string environment, string data, string log)
    {
        // A row such as "XDG_DATA_HOME=/d|XDG_STATE_HOME=/s" becomes two entries, and an empty one
        // gives an empty table because empty parts are dropped. The relative path and the single
        // space in the third row are there to be ignored in favour of the defaults.
        var env = environment.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split('=')).ToDictionary(e => e[0], e => e[1]);
        // A name that is not in the row gives null, like an unset variable.
        string? Read(string name) => env.GetValueOrDefault(name);
        Assert.Equal(data, Paths.DefaultDataDir(system, Read, "/home/p"));
        Assert.Equal(log, Paths.DefaultLogFile(system, Read, "/home/p"));
    }

    /// <summary>
    /// XDG_CONFIG_HOME is set in the Windows and macOS rows too, to show that it counts only on
    /// Linux.
    /// </summary>
    [Theory]
    [InlineData(DesktopSystem.Linux, "", "/home/p/.config/brickvolley")]
    [InlineData(DesktopSystem.Linux, "XDG_CONFIG_HOME=/c", "/c/brickvolley")]
    [InlineData(DesktopSystem.Windows, "APPDATA=/roam|XDG_CONFIG_HOME=/c", "/roam/BrickVolley")]
    [InlineData(DesktopSystem.MacOS, "XDG_CONFIG_HOME=/c", "/home/p/Library/Application Support/BrickVolley")]
    public void Settings_go_to_the_systems_own_folder(DesktopSystem system, string environment, string config)
    {
        var env = environment.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split('=')).ToDictionary(e => e[0], e => e[1]);
        Assert.Equal(config, Paths.DefaultConfigDir(system, env.GetValueOrDefault, "/home/p"));
    }
}
