/*
 * Plays the house rewarded video from the stage list and checks the coins it pays, the wait before
 * the next one and what the button shows meanwhile. A test loads STAGE, calls showRewardAd, lets
 * simulated frames run at sixty to the second, and closes the video with ClickClose; further
 * frames then let the payment and the caption settle. The wait is read from Services.Ads, which
 * must agree with the button. Two smaller tests check the wording of the countdown and of the
 * interstitial.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Platform;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Frontend;

/// <summary>The house rewarded video is ready at most once every three minutes after one watched to its end, and the buttons say so.</summary>
public sealed class HouseAdsTests
{
    /// <summary>
    /// The press and the release go into separate frames, so the button sees the pointer go down
    /// and then come up on the same spot. The button's world position is turned into pixels first,
    /// because the pointer is given in screen pixels.
    /// </summary>
    private static void ClickClose(Harness h, string card)
    {
        var p = h.World.Find(card)!.FindChild("card")!.FindChild("CloseBtn")!.WorldPosition;
        var input = h.World.Input;
        input.PointerPosition = h.World.Screen.WorldToPixel(new Vector2(p.X, p.Y));
        input.PointerPressed = input.PointerHeld = true;
        h.World.Frame(Harness.Frame);
        input.PointerHeld = false;
        input.PointerReleased = true;
        h.World.Frame(Harness.Frame);
    }

    [Fact]
    public void A_watched_video_pays_once_and_the_next_is_ready_three_minutes_after_it_began()
    {
        var h = Harness.Bare();
        h.World.LoadSceneNow("STAGE");
        h.Frames(2);
        var button = h.World.Find("RewardAdBtn")!;
        var caption = button.FindChild("caption")!.GetComponent<Label>()!;
        var press = button.GetComponent<Button>()!;
        Assert.Equal((0.0, "90 FREE", true), (Services.Ads.SecondsUntilVideo, caption.Text, press.Interactable));

        h.World.Find("SelectStagePanel")!.GetComponent<SelectStagePanel>()!.showRewardAd();
        // Seconds times 60 gives the frames the video lasts; the five extra put the close click
        // safely past its end, so it counts as watched.
        h.Frames((int)(HouseAds.VideoSeconds * 60) + 5);
        ClickClose(h, "HouseAdVideo");
        h.Frames(60);
        Assert.Equal(90, Vars.coin);

        // no video now: the button says when, takes no press, and a call that slips through shows and pays nothing
        double wait = Services.Ads.SecondsUntilVideo;
        // The wait runs from the start of the video, so its length is already used up. The 3
        // seconds of slack cover the 67 frames of closing and settling, a little over one second.
        Assert.InRange(wait, HouseAds.VideoGapSeconds - HouseAds.VideoSeconds - 3, HouseAds.VideoGapSeconds - HouseAds.VideoSeconds);
        Assert.Equal(VideoButton.WaitText(wait), caption.Text);
        Assert.StartsWith("NEXT VIDEO 2:", caption.Text);
        Assert.False(press.Interactable);
        // Null means the callback has not run. Assert.False fails on null as well as on true, so
        // the refusal has to arrive at once, before another frame.
        bool? answered = null;
        Services.Ads.ShowRewardedVideo((done, _) => answered = done);
        Assert.False(answered);
        h.Frames(1);
        Assert.Null(h.World.Find("HouseAdVideo"));
        Assert.Equal(90, Vars.coin);

        // just before the three minutes are up it still waits; then the list hears that one is ready
        h.Frames((int)(wait * 60) - 60);
        // One frame passed after the wait was read, so about 59 of its frames are left here; the
        // next 70 carry the clock past zero.
        Assert.True(Services.Ads.SecondsUntilVideo > 0);
        Assert.False(press.Interactable);
        h.Frames(70);
        Assert.Equal(0.0, Services.Ads.SecondsUntilVideo);
        Assert.Equal(("90 FREE", true, 1f), (caption.Text, press.Interactable, button.Alpha));
        Assert.True(AdMobManager.Instance!.isRewardAdsReady());
    }

    [Theory]
    [InlineData(60)]  // a second in
    [InlineData(285)] // just before the countdown ends
    public void A_video_closed_before_its_end_pays_nothing_and_the_next_is_ready_at_once(int framesWatched)
    {
        var h = Harness.Bare();
        h.World.LoadSceneNow("STAGE");
        h.Frames(2);
        var button = h.World.Find("RewardAdBtn")!;
        var caption = button.FindChild("caption")!.GetComponent<Label>()!;
        var panel = h.World.Find("SelectStagePanel")!.GetComponent<SelectStagePanel>()!;

        panel.showRewardAd();
        // At 60 frames a second these are 1 and 4.75 seconds, both short of the end even with the
        // two frames of the click added.
        h.Frames(framesWatched);
        ClickClose(h, "HouseAdVideo");
        h.Frames(60);
        Assert.Equal(0, Vars.coin);
        Assert.Equal(0.0, Services.Ads.SecondsUntilVideo);
        Assert.Equal(("90 FREE", true), (caption.Text, button.GetComponent<Button>()!.Interactable));

        // the next one, watched to its end, still pays in full and only then starts the wait
        panel.showRewardAd();
        h.Frames((int)(HouseAds.VideoSeconds * 60) + 5);
        ClickClose(h, "HouseAdVideo");
        h.Frames(60);
        Assert.Equal(90, Vars.coin);
        Assert.True(Services.Ads.SecondsUntilVideo > HouseAds.VideoGapSeconds - HouseAds.VideoSeconds - 3);
    }

    /// <summary>
    /// Rounding up happens before the split into minutes: 59.5 becomes 60 and so reads 1:00, not
    /// 0:60. A remainder of 0.2 still reads 0:01, so 0:00 is left for a wait that is really over.
    /// </summary>
    [Theory]
    [InlineData(0, "NEXT VIDEO 0:00")]
    [InlineData(0.2, "NEXT VIDEO 0:01")]
    [InlineData(59.5, "NEXT VIDEO 1:00")]
    [InlineData(180, "NEXT VIDEO 3:00")]
    public void The_wait_reads_in_minutes_and_seconds_rounded_up(double seconds, string text) =>
        Assert.Equal(text, VideoButton.WaitText(seconds));

    [Fact]
    public void The_interstitial_tells_only_of_what_the_game_has()
    {
        var h = Harness.Bare();
        var pitch = HouseAds.Pitch(h.World);
        Assert.Contains($"{Vars.maxStage} STAGES", pitch);
        // The equality works both ways: a mode whose scene exists must be named, and one whose
        // scene is absent must not be.
        Assert.Equal(h.World.HasScene("CLASSIC"), pitch.Contains("CLASSIC"));
        Assert.Equal(h.World.HasScene("ONESHOT"), pitch.Contains("ONE SHOT"));
    }
}
