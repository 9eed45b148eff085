using Xunit;

namespace BrickVolley.Tests.Release;

/// <summary>
/// The play launcher at the repository's root, on a copy of it in a small tree of its own, with a stand-in
/// for dotnet that notes every call: a build writes the program, a run prints the arguments it got.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // the scripts are for Unix shells
public sealed class PlayLauncherTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("bv-play-").FullName;
    private readonly string _calls, _failFlag, _source, _stamp;
    private readonly Dictionary<string, string> _env;

    private const string FakeDotnet = """
        #!/usr/bin/env bash
        echo "$1" >> "$CALLS"
        if [ "$1" = build ]; then
          [ -f "$FAIL_FLAG" ] && { echo "Foo.cs(1,1): error CS1002: ; expected"; exit 1; }
          mkdir -p "$2/bin/Release/net10.0" && echo program > "$2/bin/Release/net10.0/BrickVolley.dll"
          exit 0
        fi
        shift
        printf '[%s]\n' "$@"
        """;

    public PlayLauncherTests()
    {
        File.Copy(Path.Combine(RepoFiles.Root, "play"), Path.Combine(_root, "play"));
        var project = Directory.CreateDirectory(Path.Combine(_root, "src", "BrickVolley.Desktop")).FullName;
        _source = Path.Combine(project, "Program.cs");
        File.WriteAllText(_source, "// the game");
        Directory.CreateDirectory(Path.Combine(project, "obj"));
        Directory.CreateDirectory(Path.Combine(_root, "assets", "map"));
        File.WriteAllText(Path.Combine(_root, "assets", "map", "1.txt"), "{}");
        File.WriteAllText(Path.Combine(_root, "Directory.Build.props"), "<Project />");
        var bin = Directory.CreateDirectory(Path.Combine(_root, "fake-bin")).FullName;
        File.WriteAllText(Path.Combine(bin, "dotnet"), FakeDotnet.Replace("\r\n", "\n") + "\n");
        File.SetUnixFileMode(Path.Combine(bin, "dotnet"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _calls = Path.Combine(_root, "calls.txt");
        _failFlag = Path.Combine(_root, "fail-build");
        _stamp = Path.Combine(project, "bin", "Release", "net10.0", ".play-built");
        _env = new()
        {
            ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
            ["CALLS"] = _calls,
            ["FAIL_FLAG"] = _failFlag,
        };
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private (int Exit, string Output, string Error, string[] Calls) Play(params string[] args)
    {
        File.Delete(_calls);
        var (exit, output, error) = RepoFiles.Run("bash", new[] { Path.Combine(_root, "play") }.Concat(args), _env);
        return (exit, output, error, File.Exists(_calls) ? File.ReadAllLines(_calls) : []);
    }

    /// <summary>Puts the tree and then the last build into the past, so that a change made now is surely newer than both.</summary>
    private void AgeTheBuild()
    {
        var past = DateTime.UtcNow.AddMinutes(-2);
        foreach (var entry in new DirectoryInfo(_root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories)) entry.LastWriteTimeUtc = past;
        File.SetLastWriteTimeUtc(_stamp, past.AddMinutes(1));
    }

    [Fact]
    public void Builds_on_the_first_run_and_again_only_when_a_source_changed()
    {
        var first = Play("--", "--stage", "3", "two words");
        Assert.Equal(0, first.Exit);
        Assert.Contains("building the game", first.Error);
        Assert.Equal(["build", "exec"], first.Calls.Select(c => c.EndsWith(".dll") ? "exec" : c));
        // the leading -- of the dotnet run form is dropped, the rest arrive as they were given
        Assert.Equal("[--stage]\n[3]\n[two words]\n", first.Output);

        AgeTheBuild();
        var unchanged = Play("--version");
        Assert.Equal(0, unchanged.Exit);
        Assert.DoesNotContain("building", unchanged.Error);
        Assert.DoesNotContain("build", unchanged.Calls);
        Assert.Equal("[--version]\n", unchanged.Output);

        // what a build writes into bin and obj is no change
        File.WriteAllText(Path.Combine(_root, "src", "BrickVolley.Desktop", "obj", "cache"), "");
        AgeTheBuild();
        Assert.DoesNotContain("build", Play().Calls);

        foreach (Action change in new Action[]
                 {
                     () => File.AppendAllText(_source, "// edited"),
                     () => File.WriteAllText(Path.Combine(_root, "assets", "map", "2.txt"), "{}"), // a new asset
                     () => File.Delete(Path.Combine(_root, "assets", "map", "1.txt")),            // a deleted one
                     () => File.AppendAllText(Path.Combine(_root, "Directory.Build.props"), " "),
                     () => File.WriteAllText(Path.Combine(_root, "global.json"), "{}"),          // a new build setting at the root
                 })
        {
            AgeTheBuild();
            change();
            var rebuilt = Play();
            Assert.Equal(0, rebuilt.Exit);
            Assert.Contains("build", rebuilt.Calls);
            Assert.Contains("building the game", rebuilt.Error);
        }
    }

    [Fact]
    public void A_failed_build_starts_nothing_and_is_tried_again_next_time()
    {
        Assert.Equal(0, Play().Exit);
        AgeTheBuild();
        File.AppendAllText(_source, "// broken");
        File.WriteAllText(_failFlag, "");

        var failed = Play("--stage", "3");
        Assert.Equal(1, failed.Exit);
        Assert.Equal(["build"], failed.Calls); // the old program is not started in its place
        Assert.Contains("the build failed", failed.Error);
        Assert.Equal("", failed.Output);

        File.Delete(_failFlag);
        var mended = Play("--stage", "3");
        Assert.Equal(0, mended.Exit);
        Assert.Equal("build", mended.Calls[0]);
        Assert.Equal("[--stage]\n[3]\n", mended.Output);
    }
}
