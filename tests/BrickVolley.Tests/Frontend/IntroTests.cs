/*
 * Checks the intro, where tiles promote other games: its place in the scene order, the start of
 * the advertising service, the shuffle of the tiles, the greying of installed games, and its keys
 * and clicks. Intro builds a harness, loads the first scene and returns its MoreManager. Services
 * are replaced after the harness is built but before a scene loads, since loading the scene is
 * what calls them. CountingAds and AnsweringHost record those calls, so a test can count them or
 * send the answer itself.
 */
using BrickVolley.Engine;
using BrickVolley.Game;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Platform;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Frontend;

/// <summary>Counts how often the advertising service was started.</summary>
internal sealed class CountingAds : IAdService
{
    public int Starts, Interstitials;
    public void Initialize() => Starts++;
    public void ShowInterstitial() => Interstitials++;
    /// <summary>
    /// The callback gets its refusal at once, so no reward can be earned through this service.
    /// </summary>
    public void ShowRewardedVideo(Action<bool, string> onClosed) => onClosed(false, "test");
}

/// <summary>A host that knows the installed games; the test decides when it answers.</summary>
internal sealed class AnsweringHost : IInstalledGames
{
    /// <summary>
    /// Null until the intro asks for the installed games; afterwards the name of the object that
    /// expects the answer.
    /// </summary>
    public string? ReplyTo;
    public void LoadApps(string replyTo) => ReplyTo = replyTo;
}

public sealed class IntroTests
{
    /// <summary>
    /// The seed decides the tile order. The beforeLoad action runs between building the harness and
    /// loading the scene, the moment at which a replaced service is still in time to be asked.
    /// </summary>
    private static (Harness h, MoreManager m) Intro(int seed = 1, Action? beforeLoad = null)
    {
        var h = Harness.Bare(seed: seed);
        beforeLoad?.Invoke();
        h.World.LoadSceneNow(GameApp.FirstScene);
        return (h, h.World.Find("MoreManager")!.GetComponent<MoreManager>()!);
    }

    [Fact]
    public void The_intro_comes_first_and_leads_by_position_to_the_title_then_on_by_name()
    {
        var (h, m) = Intro();
        Assert.Equal(new[] { "INTRO", "TITLE", "STAGE", "GAME", "CLASSIC", "ONESHOT" }, h.World.SceneNames.Take(6));
        // every scene keeps the place the fixed order gives it
        var places = h.World.SceneNames.Select(n => Array.IndexOf(GameApp.SceneOrder, n)).ToList();
        // IndexOf gives -1 for a scene that the fixed order does not list, so this must hold
        // before the sorting check means anything. Gaps are allowed: places 0, 1, 3 pass, while 0,
        // 2, 1 fail.
        Assert.DoesNotContain(-1, places);
        Assert.Equal(places.OrderBy(p => p), places);

        Assert.Equal(0, h.World.CurrentSceneIndex);
        // Moves on by index, from 0 to 1, so TITLE has to stand directly after the intro. The
        // change shows after a frame has run, which is why a frame follows each move.
        m.next();
        h.Frames(1);
        Assert.Equal(("TITLE", 1), (h.World.CurrentScene, h.World.CurrentSceneIndex));

        h.TitleManager.goStage();
        h.Frames(1);
        Assert.Equal("STAGE", h.World.CurrentScene);
        var stage = h.World.Find("SelectStagePanel")!.GetComponent<SelectStagePanel>()!;
        stage.setStage(1);
        h.Frames(1);
        Assert.Equal("GAME", h.World.CurrentScene);
    }

    [Theory]
    [InlineData("INTRO")]
    [InlineData("TITLE")]
    [InlineData("STAGE")]
    [InlineData("GAME")]
    [InlineData("CLASSIC")]
    [InlineData("ONESHOT")]
    public void The_advertising_service_starts_once_whichever_scene_a_run_begins_in(string first)
    {
        // Put in after the harness is built and before the first scene loads, so the count
        // includes the very first start.
        var ads = new CountingAds();
        var h = Harness.Bare();
        Services.Ads = ads;
        h.World.Resources.SetText("map/1", Harness.EmptyLevel);
        h.World.LoadSceneNow(first);
        h.Frames(2);
        Assert.Equal(1, ads.Starts);
        // going round the scenes starts nothing again
        foreach (var next in new[] { "TITLE", "STAGE", "GAME", "CLASSIC", "ONESHOT", "TITLE" })
        {
            h.World.LoadScene(next);
            h.Frames(2);
        }
        Assert.Equal(1, ads.Starts);
    }

    [Fact]
    public void Every_tile_gets_one_of_the_other_games_and_this_game_is_never_shown()
    {
        Assert.Contains(PromoGames.OwnId, PromoGames.Ids());
        // Nineteen identifiers less the game's own leave exactly eighteen, one for each tile. Were
        // a game added or removed, the tile count below would no longer match.
        Assert.Equal(19, PromoGames.Ids().Length);
        // A game's own identifier slipping into the tiles could depend on the shuffle, so many
        // seeds are tried rather than one.
        foreach (int seed in Enumerable.Range(1, 25))
        {
            var (_, m) = Intro(seed);
            Assert.DoesNotContain(PromoGames.OwnId, m.appname);
            Assert.Equal(18, m.appname.Count);
            Assert.Equal(18, m.imgs.Length);
            var pictures = m.imgs.Select(i => i.SpriteName).ToList();
            Assert.All(m.imgs, i => Assert.True(i.GameObject.ActiveSelf));
            // Names and pictures are parallel lists: the picture at an index must belong to the
            // identifier at that index, because a click and the greying both go by it. Eighteen
            // distinct pictures also rule out a repeated game.
            Assert.Equal(m.appname.Select(PromoGames.PictureOf), pictures);
            Assert.Equal(18, pictures.Distinct().Count());
            Assert.DoesNotContain(PromoGames.PictureOf(PromoGames.OwnId), pictures);
        }
    }

    [Fact]
    public void The_order_follows_the_seed()
    {
        // Three comparisons pin the shuffle down: the same seed repeats the order, another seed
        // changes it, and seed 1 differs from the configured list with the own game taken out.
        var first = Intro(1).m.appname.ToList();
        Assert.Equal(first, Intro(1).m.appname);
        Assert.NotEqual(first, Intro(2).m.appname);
        // a shuffle, not the configured order
        Assert.NotEqual(PromoGames.Ids().Where(id => id != PromoGames.OwnId), first);
    }

    [Fact]
    public void On_the_desktop_every_tile_stays_active()
    {
        var (h, m) = Intro();
        h.Frames(3);
        // With no service to ask, no answer can come, so no tile is greyed and the installed marks
        // stay hidden.
        Assert.Null(Services.InstalledGames);
        Assert.All(m.imgs, i => Assert.True(i.GameObject.GetComponent<Button>()!.Interactable));
        Assert.All(m.getimgs, i => Assert.False(i.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_host_answer_greys_every_tile_whose_identifier_it_contains_even_as_a_prefix()
    {
        var host = new AnsweringHost();
        var (h, m) = Intro(beforeLoad: () => Services.InstalledGames = host);
        // The scene has asked during loading and left its object's name. The test plays the host
        // by sending the getGames message to that object, with the whole list as one string.
        Assert.Equal("MoreManager", host.ReplyTo);
        // hexmerge is only the beginning of an installed game's identifier: a substring, so greyed too
        h.World.Find(host.ReplyTo!)!.SendMessage("getGames", "[com.corvayne.hexmerge2, com.corvayne.neonpong, org.other.game]");
        for (int i = 0; i < m.imgs.Length; i++)
        {
            // The expectation is worked out per tile, since the shuffle decides where the two
            // games land. neonpong matches in full, hexmerge through the longer hexmerge2.
            bool installed = m.appname[i] is "com.corvayne.hexmerge" or "com.corvayne.neonpong";
            var tile = m.imgs[i].GameObject;
            Assert.Equal(!installed, tile.GetComponent<Button>()!.Interactable);
            Assert.Equal(installed, m.getimgs[i].GameObject.ActiveSelf);
            Assert.Equal(installed ? new Color4(0.4f, 0.4f, 0.4f, 1f) : Color4.White, m.imgs[i].Color);
            if (installed) Assert.False(tile.FindChild("hot")!.ActiveSelf);
        }
    }

    /// <summary>
    /// Counts button sounds since the harness was made, so callers compare with an earlier count
    /// instead of expecting a fixed number.
    /// </summary>
    private static int Clicks(Harness h) => ((SilentAudioBackend)h.World.Audio).Started.Count(p => p.Clip.Name == "snd_btn");

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.Back)]
    public void Enter_and_Space_play_and_the_back_key_closes_the_intro_each_with_a_click(Key key)
    {
        var (h, _) = Intro();
        h.Frames(2);
        int clicks = Clicks(h);
        h.PressKey(key);
        h.Frames(1);
        Assert.Equal("TITLE", h.World.CurrentScene);
        Assert.Equal(clicks + 1, Clicks(h));
    }

    [Fact]
    public void The_intro_buttons_click()
    {
        var (h, m) = Intro();
        h.Frames(2);
        int clicks = Clicks(h);
        // Both handlers are called directly, without a pointer, so the two extra sounds must come
        // from the handlers themselves.
        m.btnClick(m.imgs[0].GameObject);
        m.more();
        Assert.Equal(clicks + 2, Clicks(h));
    }
}
