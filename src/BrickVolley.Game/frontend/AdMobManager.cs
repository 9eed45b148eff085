using BrickVolley.Engine;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Frontend;

/// <summary>
/// The advertising hooks the scenes call at every moment where a banner could show or hide, an interstitial
/// may appear or a rewarded video is offered. The game talks to the advertising service only through these
/// hooks, so a scene's rule of when to call which hook is what decides what the player sees. The banner
/// hooks do nothing on the desktop (it has no banners); the interstitial and rewarded-video hooks ask the
/// service, and the rewarded-video ready state and its two messages to the scenes are real.
/// </summary>
public sealed class AdMobManager : Singleton<AdMobManager>
{
    public bool IsInterstisialsAdReady;
    public bool isInit;
    public bool isRewardLoaded;
    public bool completedAd;

    // account values of an advertising network; nothing reads them on the desktop
    public string MY_BANNERS_AD_UNIT_ID = "";
    public string MY_INTERSTISIALS_AD_UNIT_ID = "";
    public string MY_REWARD_AD_UNIT_ID = "";

    public void Init() { }

    /// <summary>Starts the advertising service, once per game, whichever scene asks first.</summary>
    public void StartService() => Services.StartAds();
    public void setAnalitics() { }
    public void requestBanner() { }
    public void requestInterstitialAd() { }
    public void LoadInterstitialAd() { }
    public void RequestRewardAd() { }
    public void bannerShow() { }
    public void bannerShow_1() { }
    public void bannerShow_2() { }
    public void bannerHide() { }
    /// <summary>The interstitial hook: the service shows one if it has one ready.</summary>
    public void ShowInterstitialAd() => Services.Ads.ShowInterstitial();

    /// <summary>
    /// The rewarded-video hook: a video starts, its reward payable once, and <paramref name="onClosed"/> hears
    /// once when it closes whether it was watched to the end, and which network served it.
    /// </summary>
    public void rewardAdsShow(Action<bool, string> onClosed)
    {
        BeginRewardedVideo();
        Services.Ads.ShowRewardedVideo(onClosed);
    }

    /// <summary>Real seconds until the service has its next rewarded video (0: ready now).</summary>
    public double SecondsUntilVideo => Services.Ads.SecondsUntilVideo;

    public void rewardAdsShow2() { }
    public void HandleOnAdLoaded(object? sender, EventArgs? args) { }
    public void HandleOnAdLoaded2(object? sender, EventArgs? args) { }
    public void OnInterstisialsLoaded(object? sender, EventArgs? args) => IsInterstisialsAdReady = true;
    public void OnInterstisialsOpen(object? sender, EventArgs? args) => IsInterstisialsAdReady = false;
    public void OnInterstitialClose(object? sender, EventArgs? args) { }

    public bool isRewardAdsReady() => isRewardLoaded;

    /// <summary>The reward of the video being watched was paid out (a reward is paid once per video).</summary>
    private bool _rewardClaimed = true;

    /// <summary>A rewarded video starts: its reward may be paid once.</summary>
    public void BeginRewardedVideo()
    {
        _rewardClaimed = false;
        completedAd = false;
    }

    /// <summary>True the first time the reward of the current video is asked for, false ever after.</summary>
    public bool TryClaimReward()
    {
        if (_rewardClaimed) return false;
        _rewardClaimed = true;
        return true;
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs? args)
    {
        isRewardLoaded = true;
        World.Find("GameManager")?.SendMessage("rewardAdLoaded");
        World.Find("SelectStagePanel")?.SendMessage("rewardAdLoaded");
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs? args)
    {
        Log.Info("=====================================     HandleRewardBasedVideoClosed");
        Invoke(nameof(rewardComplete), 0.5f);
    }

    public void rewardComplete()
    {
        if (!completedAd) return;
        World.Find("GameManager")?.SendMessage("showAdComplete");
        World.Find("SelectStagePanel")?.SendMessage("showAdComplete");
    }

    /// <summary>A screen whose diagonal exceeds 6.5 inches counts as a tablet.</summary>
    public bool isTablet()
    {
        var s = World.Screen;
        float dpi = s.Dpi > 0 ? s.Dpi : 160f;
        double diag = Math.Sqrt(Math.Pow(s.Width / dpi, 2) + Math.Pow(s.Height / dpi, 2));
        return diag > 6.5;
    }
}
