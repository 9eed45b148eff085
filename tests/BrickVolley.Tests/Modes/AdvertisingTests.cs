using BrickVolley.Tests.Frontend;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Modes;

/// <summary>Which buttons of a finished game bring an interstitial: the stage's own rule decides, from the stage and the games played.</summary>
public sealed class AdvertisingTests
{
    private static (Harness h, CountingAds ads) Finished(int stage, int gamesPlayed)
    {
        var h = Harness.Stage();
        var ads = new CountingAds();
        h.Game.Services.Ads = ads;
        h.Game.Vars.selectStage = stage;
        h.Game.Vars.playTime = gamesPlayed;
        return (h, ads);
    }

    [Theory]
    [InlineData(5, 9, false)]  // the first five stages never show one
    [InlineData(6, 1, false)]  // up to stage 60, only from the second game on
    [InlineData(6, 2, true)]
    [InlineData(60, 2, true)]
    [InlineData(61, 0, false)] // past stage 60, from the first game on
    [InlineData(61, 1, true)]
    public void Replay_and_next_stage_show_an_interstitial_only_when_the_stage_rule_says_so(int stage, int gamesPlayed, bool shown)
    {
        var (h, ads) = Finished(stage, gamesPlayed);
        h.Gm.replay();
        Assert.Equal(shown ? 1 : 0, ads.Interstitials);

        (h, ads) = Finished(stage, gamesPlayed);
        h.Gm.nextStage();
        Assert.Equal(shown ? 1 : 0, ads.Interstitials);
    }

    [Fact]
    public void Going_home_shows_one_interstitial()
    {
        var (h, ads) = Finished(1, 0);
        h.Gm.goHome();
        h.Frames(30);
        Assert.Equal(1, ads.Interstitials);
    }
}
