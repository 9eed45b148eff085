/*
 * Checks that outward links follow the settings file, and that a bad file, a bad value or a
 * missing opener leaves the game running on its built-in links. LoadFile writes JSON into a
 * temporary folder and loads it back through LinkSettings. RecordingLinks takes the place of the
 * opener, so addresses are collected in order and no browser starts. Where a warning is expected,
 * a log sink gathers the lines for the length of one call.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Platform;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Frontend;

internal sealed class RecordingLinks : ILinkOpener
{
    /// <summary>
    /// Keeps the order of the calls, because the test compares the whole sequence and not just its
    /// contents.
    /// </summary>
    public readonly List<string> Opened = new();
    public void Open(string url) => Opened.Add(url);
}

public sealed class LinkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has a folder of
    /// its own and no settings file carries over.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bv-links-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed must not turn a passed test into a failure, so an
        // IOException from the clean-up is dropped.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private LinkSettings LoadFile(string json)
    {
        var path = Path.Combine(_dir, LinkSettings.FileName);
        File.WriteAllText(path, json);
        return LinkSettings.Load(path);
    }

    [Fact]
    public void Every_outward_link_comes_from_the_settings_file()
    {
        var links = LoadFile("""
            { "socialPage": "https://social.test/ours", "developerPage": "https://dev.test/ours",
              "storePage": "https://shop.test/app?id=", "promotedGame": "com.corvayne.gemcrush" }
            """);
        var h = Harness.Bare();
        var opened = new RecordingLinks();
        Services.Links = opened;
        Services.LinkSettings = links;

        h.World.LoadSceneNow("INTRO");
        var more = h.World.Find("MoreManager")!.GetComponent<MoreManager>()!;
        // The game is found from the tile's object name, and tile index 4 must lead to appname[4].
        // The names tried afterwards include "Tile-1" and "Tile 2", whose endings a lenient number
        // parser would accept.
        more.btnClick(more.imgs[4].GameObject);
        more.more();
        // names that are not a tile of a game open nothing
        foreach (var name in new[] { "Tile0", "Tile19", "Tile", "Tilex", "Tile-1", "Tile 2" })
            more.btnClick(h.World.CreateObject(name));

        h.World.LoadSceneNow("TITLE");
        var title = h.TitleManager;
        title.showRank();
        title.showAchive();
        title.moreGame();

        h.World.LoadSceneNow("STAGE");
        h.World.Find("SelectStagePanel")!.GetComponent<SelectStagePanel>()!.showPromotion();

        // A store link is the storePage text with an identifier joined straight on, so that
        // setting has to end where the identifier begins. showAchive gives the game's own store
        // page, and moreGame the same developer page as the intro's more button.
        Assert.Equal(new[]
        {
            "https://shop.test/app?id=" + more.appname[4], "https://dev.test/ours",
            "https://social.test/ours", "https://shop.test/app?id=com.corvayne.brickvolley", "https://dev.test/ours",
            "https://shop.test/app?id=com.corvayne.gemcrush",
        }, opened.Opened);
    }

    /// <summary>
    /// The cases cover a scheme that is not a web one, a space that could smuggle in a further
    /// argument, a number in place of text, unaccepted promoted games, JSON cut short, and an array
    /// where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("""{ "socialPage": "file:///etc/passwd" }""")]
    [InlineData("""{ "socialPage": "javascript:alert(1)" }""")]
    [InlineData("""{ "socialPage": "https://a.test/x --new-window" }""")]
    [InlineData("""{ "socialPage": 42, "promotedGame": "com.corvayne.brickvolley" }""")]
    [InlineData("""{ "promotedGame": "com.elsewhere.game" }""")]
    [InlineData("""{ "socialPage": "https://a.test/""")]
    [InlineData("""[ "https://a.test/" ]""")]
    public void A_damaged_value_or_file_keeps_the_built_in_link(string json)
    {
        var loaded = LoadFile(json);
        var d = new LinkSettings();
        // All four values are compared, so a bad entry must neither be taken nor disturb its
        // neighbours.
        Assert.Equal((d.SocialPage, d.DeveloperPage, d.StorePage, d.PromotedGame),
            (loaded.SocialPage, loaded.DeveloperPage, loaded.StorePage, loaded.PromotedGame));
    }

    [Fact]
    public void A_good_value_beside_a_bad_one_is_still_taken_and_a_missing_file_gives_the_defaults()
    {
        // Values are judged one by one: the ftp address is dropped while the developer page beside
        // it is kept.
        var loaded = LoadFile("""{ "socialPage": "ftp://x.test/", "developerPage": "https://dev.test/" }""");
        Assert.Equal(new LinkSettings().SocialPage, loaded.SocialPage);
        Assert.Equal("https://dev.test/", loaded.DeveloperPage);
        Assert.Equal(new LinkSettings().StorePage, LinkSettings.Load(Path.Combine(_dir, "absent.json")).StorePage);
    }

    [Fact]
    public void A_missing_opener_is_a_log_line_and_a_message_on_screen_not_a_crash()
    {
        var h = Harness.Bare();
        h.World.LoadSceneNow("TITLE");
        // The path lies in the test's own folder and nothing is created there, so starting it is
        // bound to fail on any machine.
        string opener = Path.Combine(_dir, "no-such-opener");
        var lines = new List<string>();
        Action<string> sink = lines.Add;
        Log.AddSink(sink);
        try
        {
            new DesktopLinks { Opener = opener }.Open("https://example.com/page");
        }
        finally
        {
            // The log is shared by the whole process, so the sink is taken off even when Open
            // throws; otherwise later tests would keep writing into this list.
            Log.RemoveSink(sink);
        }
        Assert.Contains(lines, l => l.Contains($"WARN could not open https://example.com/page with {opener}"));
        Assert.Equal(DesktopLinks.NotOpenedText, Toast.Current(h.World));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    [InlineData("folder")]
    [InlineData("oversize")]
    public void A_settings_file_that_is_not_a_small_regular_file_keeps_the_built_in_links_and_says_why(string trick)
    {
        var path = Path.Combine(_dir, LinkSettings.FileName);
        switch (trick)
        {
            // Opening a pipe for reading blocks until someone writes, so the loader has to look at
            // the kind of file first, or this case would hang. Zero from MakePipe confirms that
            // the pipe exists.
            case "pipe": Assert.Equal(0, TestFiles.MakePipe(path)); break; // never waited on
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break; // never read to its endless end
            case "folder": Directory.CreateDirectory(path); break;
            case "oversize":
                // The padding alone is as long as the cap, and the JSON around it takes the file
                // over. The content is well formed, so size is the sole ground for refusing it.
                File.WriteAllText(path, "{ \"socialPage\": \"https://a.test/\", \"pad\": \"" + new string('x', SafeFile.SmallFileCap) + "\" }");
                break;
        }
        var lines = new List<string>();
        Action<string> sink = lines.Add;
        Log.AddSink(sink);
        LinkSettings loaded;
        try { loaded = LinkSettings.Load(path); }
        finally { Log.RemoveSink(sink); }
        Assert.Equal(new LinkSettings().SocialPage, loaded.SocialPage);
        Assert.Contains(lines, l => l.Contains("WARN settings file " + path + " is not read"));
    }
}
