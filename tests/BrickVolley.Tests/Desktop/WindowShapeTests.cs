/*
 * Pins down how the desktop window gets its shape, its remembered place and its title. The logical
 * size and the fitted window both keep width to height between 9:21 and 9:16, and fitting also
 * applies a least side and the screen's limits. The loading tests write a geometry file into a
 * fresh temporary folder and expect null for anything unusable, so a caller of Load must handle
 * null. Titles are checked as a plain mapping from scene and stage.
 */
using BrickVolley.Desktop;
using Xunit;

namespace BrickVolley.Tests.Desktop;

public sealed class WindowShapeTests
{
    /// <summary>
    /// Too wide a window keeps its height and loses width: 1080 × 9 / 16 = 607.5, rounded to 608.
    /// Too narrow a one keeps its width and loses height: 300 × 21 / 9 = 700.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 540, 960)]     // 9:16 as it is
    [InlineData(768, 1024, 576, 1024)]   // 3:4: never wider than 9:16, bars at the sides
    [InlineData(1920, 1080, 608, 1080)]  // a landscape monitor
    [InlineData(450, 900, 450, 900)]     // 1:2 lies inside the portrait range
    [InlineData(300, 1000, 300, 700)]    // narrower than 9:21: shortened
    public void The_logical_screen_stays_portrait_between_9_21_and_9_16(int w, int h, int lw, int lh) =>
        Assert.Equal((lw, lh), WindowHost.LogicalSize(w, h));

    /// <summary>
    /// One bad field rejects the whole record instead of falling back for that field. The text
    /// "null" is valid JSON but holds no geometry, so it must give null just as broken or empty
    /// text does.
    /// </summary>
    [Theory]
    [InlineData("{\"X\": 10, \"Y\": 20, \"Width\": 450, \"Height\": 900}", true)]
    [InlineData("{\"X\": 10, \"Y\": \"twenty\", \"Width\": 450, \"Height\": 900}", false)]
    [InlineData("{\"X\": 10, \"Y\": 20, \"Width\": 0, \"Height\": 900}", false)]
    [InlineData("{\"X\": 10, \"Y\": 20, \"Width\": 450, \"Height\": 99999}", false)]
    [InlineData("{\"X\": 10, \"Y\": 20", false)]
    [InlineData("null", false)]
    [InlineData("", false)]
    public void A_remembered_window_is_used_only_when_it_reads_whole_and_plausible(string text, bool used)
    {
        var dir = Directory.CreateTempSubdirectory("brickvolley-geometry-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, WindowGeometry.FileName), text);
            var g = WindowGeometry.Load(dir.FullName);
            Assert.Equal(used, g != null);
            if (used) Assert.Equal(new WindowGeometry(10, 20, 450, 900), g);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// The strip shows the order of limits: a height of 120 would allow a width of only 67.5, so
    /// the width is held at 120 and the height grows to 120 × 16 / 9 = 213. The position 7, 9 must
    /// come through unchanged.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1080, 1920, 540, 960)]        // a usual window as it is
    [InlineData(16384, 120, 1080, 1920, 120, 213)]      // a flat strip: portrait again, no side below the least
    [InlineData(16384, 16384, 1080, 1920, 1080, 1920)]  // huge: 9:16, shrunk to the screen
    [InlineData(1920, 1050, 1920, 1080, 591, 1050)]     // a maximised landscape window: the field's own shape
    [InlineData(200, 8000, 1080, 1920, 200, 467)]       // narrower than 9:21: the long side shortened
    [InlineData(60, 120, 1080, 1920, 120, 240)]         // below the least side: grown, keeping its shape
    [InlineData(16384, 16384, 0, 0, 4608, 8192)]        // no screen size known: the --window limit
    public void A_remembered_window_opens_portrait_and_inside_the_screen(int w, int h, int sw, int sh, int fw, int fh)
    {
        var fitted = new WindowGeometry(7, 9, w, h).Fitted(sw, sh);
        Assert.Equal(new WindowGeometry(7, 9, fw, fh), fitted);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    [InlineData("oversize")]
    public void A_remembered_window_file_that_is_not_a_small_regular_file_is_not_read(string trick)
    {
        var dir = Directory.CreateTempSubdirectory("brickvolley-geometry-");
        try
        {
            var path = Path.Combine(dir.FullName, WindowGeometry.FileName);
            // Opening a pipe with no writer can block, and the device never reaches an end. The
            // oversize file holds valid JSON padded with spaces, so only its length can be the
            // reason to refuse it.
            if (trick == "pipe") Assert.Equal(0, BrickVolley.Tests.TestKit.TestFiles.MakePipe(path));
            else if (trick == "device") File.CreateSymbolicLink(path, "/dev/zero");
            else File.WriteAllText(path, "{\"X\": 10, \"Y\": 20, \"Width\": 450, \"Height\": 900}" + new string(' ', 70_000));
            // Loading on another thread lets the wait time out, so a blocked read fails the test
            // instead of hanging the run.
            var load = Task.Run(() => WindowGeometry.Load(dir.FullName));
            Assert.True(load.Wait(TimeSpan.FromSeconds(30)), "reading the window file did not end");
            Assert.Null(load.Result);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void The_window_remembers_what_it_saved()
    {
        var dir = Directory.CreateTempSubdirectory("brickvolley-geometry-");
        try
        {
            // A folder without a saved file gives null, not an error. The negative X below must
            // survive the round trip, as a window can lie partly off the screen's left edge.
            Assert.Null(WindowGeometry.Load(dir.FullName));
            new WindowGeometry(-30, 44, 720, 1280).Save(dir.FullName);
            Assert.Equal(new WindowGeometry(-30, 44, 720, 1280), WindowGeometry.Load(dir.FullName));
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// Only the GAME title carries the stage number; STAGE is given 3 and must leave it out.
    /// </summary>
    [Theory]
    [InlineData("TITLE", 3, "BrickVolley")]
    [InlineData("STAGE", 3, "BrickVolley - Stages")]
    [InlineData("GAME", 12, "BrickVolley - Stage 12")]
    [InlineData("CLASSIC", 1, "BrickVolley - Classic")]
    public void The_window_title_shows_the_scene(string scene, int stage, string title) =>
        Assert.Equal(title, WindowTitle.For(scene, stage));
}
