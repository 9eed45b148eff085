using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Xunit;

namespace BrickVolley.Tests.Desktop;

/// <summary>
/// The real executable in a real window on a virtual X server: the built-in player plays for 900 frames,
/// then the last frame is saved from the render texture and checked for an actual picture. A run of the
/// built-in player takes the headless host's fixed frame delta, so the window run must replay the headless
/// run of the same seed exactly; the seed differs from run to run, since that must hold for every seed.
/// </summary>
public sealed class WindowSmokeTest
{
    private const int Width = 405, Height = 720;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    [Fact]
    public void WindowSmoke_autoplay_plays_turns_and_saves_a_drawn_last_frame()
    {
        var xvfbRun = FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null,
            "xvfb-run was not found on PATH. The window smoke test needs a virtual X server: install the xvfb package (e.g. apt-get install xvfb).");

        var game = Path.Combine(AppContext.BaseDirectory, "BrickVolley.dll");
        Assert.True(File.Exists(game), $"the desktop build is missing: {game}");

        var dir = Directory.CreateTempSubdirectory("brickvolley-window-");
        try
        {
            // a home whose ALSA default is a null device, so the audio device opens on any machine
            var home = Directory.CreateDirectory(Path.Combine(dir.FullName, "home")).FullName;
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type null }\n");
            var shot = Path.Combine(dir.FullName, "shot.png");
            var report = Path.Combine(dir.FullName, "r.json");
            var headlessReport = Path.Combine(dir.FullName, "h.json");
            int seed = Random.Shared.Next(1, 1_000_000);
            string[] play =
            [
                // stage 31 has bricks enough that the first volleys never clear it
                "--scene", "GAME", "--stage", "31", "--autoplay", "--frames", "900", "--seed", seed.ToString(), "--window", $"{Width}x{Height}",
            ];

            var start = new ProcessStartInfo(xvfbRun!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            // -a alone starts looking for a free display at :99, so two runs started at the same moment
            // (other test runs on the machine) can pick the same number and one gets the other's server;
            // a random starting number keeps them apart.
            string firstDisplay = Random.Shared.Next(100, 30000).ToString();
            foreach (var a in new[] { "-a", "-n", firstDisplay, "-s", "-screen 0 1080x1920x24", DotnetHost(), game }
                         .Concat(play).Concat(["--data-dir", Path.Combine(dir.FullName, "data"), "--screenshot", shot, "--report", report]))
                start.ArgumentList.Add(a);
            start.Environment["HOME"] = home;
            foreach (var xdg in new[] { "XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_CONFIG_HOME" }) start.Environment.Remove(xdg);

            var (exit, output) = RunToEnd(start);
            Assert.True(exit == 0, $"seed {seed}: the game exited with {exit}:\n{output}");

            var headless = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            foreach (var a in new[] { game, "--headless" }.Concat(play).Concat(["--data-dir", Path.Combine(dir.FullName, "hdata"), "--report", headlessReport]))
                headless.ArgumentList.Add(a);
            var (hexit, houtput) = RunToEnd(headless);
            Assert.True(hexit == 0, $"seed {seed}: the headless run exited with {hexit}:\n{houtput}");

            Assert.True(File.Exists(shot), $"seed {seed}: no screenshot was written:\n{output}");
            var png = DecodePng(File.ReadAllBytes(shot));
            Assert.Equal((Width, Height), (png.Width, png.Height));
            var colours = new HashSet<uint>();
            foreach (var px in png.Pixels) colours.Add(px);
            Assert.True(colours.Count > 50, $"seed {seed}: the last frame looks blank: only {colours.Count} distinct colours");

            var inWindow = Replayable(report);
            var withoutWindow = Replayable(headlessReport);
            Assert.True(inWindow["ballsFired"].GetInt32() > 0, $"seed {seed}: the built-in player fired nothing in 900 frames");
            foreach (var (key, value) in withoutWindow)
                Assert.True(inWindow[key].GetRawText() == value.GetRawText(),
                    $"seed {seed}: the window run did not replay the headless run: {key} is {inWindow[key].GetRawText()} in the window, {value.GetRawText()} headless");
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { /* a leftover temp folder is harmless */ }
        }
    }

    /// <summary>What a seeded run must repeat exactly: everything in its report but the machine's timings and allocations.</summary>
    private static Dictionary<string, JsonElement> Replayable(string reportPath)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(reportPath));
        return json.RootElement.EnumerateObject()
            .Where(p => p.Name is not ("frameMs" or "allocatedBytes" or "allocatedBytesPerFrame" or "allocatingFrames" or "allocatedBytesPerFlightFrame" or "allocatingFlightFrames" or "startupMs" or "memoryMB"))
            .ToDictionary(p => p.Name, p => p.Value.Clone());
    }

    private static (int Exit, string Output) RunToEnd(ProcessStartInfo start)
    {
        using var p = new Process { StartInfo = start };
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"the game did not finish within {Limit.TotalSeconds:0} s:\n{output}");
        }
        p.WaitForExit(); // drains the output readers
        lock (output) return (p.ExitCode, output.ToString());
    }

    /// <summary>The dotnet host running these tests, so the game runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return FindOnPath("dotnet") ?? "dotnet";
    }

    private static string? FindOnPath(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(d, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    // ---- a small PNG reader: 8-bit greyscale, RGB, grey+alpha or RGBA, not interlaced ----

    private sealed record Png(int Width, int Height, uint[] Pixels);

    private static Png DecodePng(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        Assert.True(file.AsSpan().StartsWith(signature), "the screenshot is not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]); // bits per channel
                channels = data[9] switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, var t => throw new Xunit.Sdk.XunitException($"unexpected PNG colour type {t}") };
                Assert.Equal(0, data[12]); // not interlaced
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }

        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var pixels = new uint[width * height];
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int left = i >= channels ? row[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                row[i] = (byte)(row[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new Xunit.Sdk.XunitException($"unexpected PNG row filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                uint px = 0;
                for (int c = 0; c < channels; c++) px = (px << 8) | row[x * channels + c];
                pixels[y * width + x] = px;
            }
            (previous, row) = (row, previous);
        }
        return new Png(width, height, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
