/*
 * Ends a stage and handles what follows through shared flags: gameEnd, isClear, isShot and
 * continueTimer. gameOver raises gameEnd and starts the countdown; then continueGame takes the
 * price and runs gameContinue, which empties the bottom rows and lowers the flags, or
 * continueClose shows the lost result. A clear goes through stageClear, whose coroutine shows the
 * result and saves the stars. Several button handlers only queue the real step with Invoke, so
 * state may change between the tap and the step.
 */
using System.Collections;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

/// <summary>
/// How a stage ends: game over with a paid continue under a countdown, the lost and cleared results, the
/// result panel's buttons, pause, and the one-time review prompt.
/// </summary>
public sealed partial class GameManager
{
    public const float ContinueSeconds = 10f;
    /// <summary>
    /// The gauge is continueTimer divided by this and capped at 1, so it stays full while the timer
    /// runs from 10 to 7 and only then shrinks; at 3.5 it is half full.
    /// </summary>
    public const float GaugeSpan = 7f;
    public const int ContinueBasePrice = 50;
    public const int FirstClearedRow = 10;

    /// <summary>
    /// Grows by the base with each continue already bought: 50 for the first, then 100, then 150.
    /// It is computed from continueTime on every read, so read it before that count is raised.
    /// </summary>
    public int ContinuePrice => ContinueBasePrice * continueTime + ContinueBasePrice;

    // ---- A. game over ----

    public void gameOver()
    {
        if (gameEnd) return; // a game ends once
        // Must come before the Invoke below, which multiplies its delay by this scale.
        World.Time.TimeScale = Vars.startTimeScale;
        gameEnd = true;
        if (gameResultTxt != null) gameResultTxt.Text = "R     E     S     U     L     T";
        Invoke(nameof(showContinuePanel), World.Time.TimeScale * 1);
        result_star?.SetActive(false);
        result_fail?.SetActive(false);
        result_continue?.SetActive(true);
        if (continueGauge != null) continueGauge.FillAmount = 1;
        if (continueCostTxt != null) continueCostTxt.Text = NumberText.Of(ContinuePrice);
        continueTimer = ContinueSeconds; // the countdown starts now, while the panel is still hidden
        // Hidden during the offer; continueClose shows it again if a rewarded video is loaded.
        rewardAdBtn?.SetActive(false);
    }

    // ---- B. the continue prompt ----

    public void showContinuePanel()
    {
        AdMobManager.Instance?.bannerShow_1();
        Sfx.Play("snd_continue", 0.2f);
        checkCoin();
        resultPanel?.SetActive(true);
        // True at the second game over on a stage whose first loss was recorded by continueClose.
        // With 25 in the first slot and 0 in the second, stage 25 gets the offer; once the second
        // slot is filled it does not. viewDoubleChance applies further limits.
        if (firstFailedStageNum == Vars.selectStage && secondFailedStageNum == 0) viewDoubleChance();
    }

    // ---- C. countdown ----

    public void checkContinueGuage()
    {
        if (continueGauge != null) continueGauge.FillAmount = Math.Clamp(continueTimer / GaugeSpan, 0f, 1f);
        // A timer already at zero closes as well, so the caller must call this only while the
        // countdown is running.
        if (continueTimer <= 0) continueClose();
    }

    // ---- D. continue ----

    public void continueGame()
    {
        Sfx.Play("snd_btn", 1);
        // gameContinue sets the timer to zero, so a further tap after the sequence has begun is
        // refused here and cannot be charged.
        if (continueTimer <= 0 || !gameEnd || isClear) return; // the offer is over
        int price = ContinuePrice;
        // On failure neither the timer nor gameEnd is touched, so the offer still stands when the
        // shop closes.
        if (!Wallet.TrySpend(World.Store, price))
        {
            shopInit(); // the countdown stands still while the shop is up
            return;
        }
        checkCoin();
        // Raised only after the payment, so it affects the next offer: a continue bought for 50
        // makes the next one cost 100.
        continueTime += 1;
        StartCoroutine(gameContinue());
        LoadVars.Instance?.useCoin();
    }

    // ---- E. the continue sequence: the four lowest rows are cleared ----

    public IEnumerator gameContinue()
    {
        AdMobManager.Instance?.bannerShow_1();
        continueTimer = 0;
        resultPanel?.SetActive(false);
        yield return new Wait(0.5f);

        var grid = Vars.bricksArr;
        // The bricks are gathered first and removed in a later loop, because changing brickArr
        // while it is being enumerated would throw.
        var collected = new List<GameObject>();
        foreach (var o in brickArr)
        {
            var b = o.GetComponent<BRICK>();
            if (b == null || b.y < FirstClearedRow) continue;
            collected.Add(o);
            // The cell is emptied only if it still holds this very brick; another piece recorded
            // there is left for the sweep below.
            if (b.x < grid.GetLength(0) && b.y < grid.GetLength(1) && grid[b.x, b.y] == b) grid[b.x, b.y] = null;
        }
        // Catches pieces that stand in the grid but not in brickArr. They go without a pop and do
        // not count towards the clear.
        for (int x = 0; x < grid.GetLength(0); x++)
        {
            for (int y = FirstClearedRow; y < grid.GetLength(1); y++)
            {
                if (grid[x, y] is not { } b) continue;
                World.Destroy(b.GameObject);
                grid[x, y] = null;
            }
        }
        foreach (var o in collected)
        {
            SpawnPop(o.LocalPosition);
            brickArr.Remove(o);
            World.Destroy(o);
            // Tested after each removal, so a clear is reported only if this sequence took the
            // last brick. Setting isClear first keeps stageClear from being started twice.
            if (brickArr.Count == 0 && !isClear)
            {
                isClear = true;
                stageClear();
            }
        }
        danger.SetActive(false);
        yield return new Wait(1f);

        if (isClear) yield break; // the clear result is up: it keeps the game ended
        // Lowered last, after both waits, so the game counts as ended while the rows are being
        // removed.
        gameEnd = false;
        isShot = false;
    }

    // ---- F, G. refusing, and the lost result ----

    public void closeContinuePanel()
    {
        Sfx.Play("snd_btn", 1);
        continueClose();
    }

    public void continueClose()
    {
        Sfx.Play("snd_gameOver", 1);
        continueTimer = 0;
        if (gameResultTxt != null) gameResultTxt.Text = "L   E   V   E   L      " + Vars.selectStage;
        result_star?.SetActive(false);
        result_fail?.SetActive(true);
        result_continue?.SetActive(false);
        doubleChanceObj?.SetActive(false);
        AdMobManager.Instance?.bannerShow_2();
        // Fills the first free slot and overwrites neither: losses on 12, 12 and 15 leave 12 and
        // 12. Only a stage clear empties both.
        if (firstFailedStageNum == 0) firstFailedStageNum = Vars.selectStage;
        else if (secondFailedStageNum == 0) secondFailedStageNum = Vars.selectStage;
        // Comparing with true makes a missing manager count as no video loaded.
        rewardAdBtn?.SetActive(AdMobManager.Instance?.isRewardLoaded == true);
        resultPanel?.SetActive(true);
    }

    // ---- H. the stage clear ----

    /// <summary>The stage is cleared: the result comes up and its stars light one by one; the stars are kept.</summary>
    public void stageClear()
    {
        Clears++;
        StartCoroutine(StageClearSequence());
    }

    private IEnumerator StageClearSequence()
    {
        firstFailedStageNum = 0;
        secondFailedStageNum = 0;
        rewardAdBtn?.SetActive(AdMobManager.Instance?.isRewardLoaded == true);
        Sfx.Play("snd_win", 1);
        if (gameResultTxt != null) gameResultTxt.Text = "L   E   V   E   L      " + Vars.selectStage;
        World.Time.TimeScale = Vars.startTimeScale;
        gameEnd = true;
        // With the timer at zero, continueGame refuses and no paid continue can start over the
        // cleared result.
        continueTimer = 0;
        ballPos.LocalPosition = ballPos.LocalPosition with { Y = LauncherParkedY };
        isShot = true;
        yield return new Wait(World.Time.TimeScale * 0.1f);

        // The length test must precede the array read: stage 30 reads index 29. This has to be
        // decided before saveStar is called below, while a first clear still shows as 0 stars.
        bool firstClearOfMilestone = Vars.selectStage is 10 or 30 or 100 or 150 or 200
                                     && Vars.selectStage - 1 < Vars.starArr.Length && Vars.starArr[Vars.selectStage - 1] == 0;
        if (firstClearOfMilestone) showResultPanelWithoutAds();
        else showResultPanel();
        result_star?.SetActive(true);
        var marks = new[] { "star_1", "star_2", "star_3" }.Select(n => result_star?.FindChild(n)).ToArray();
        foreach (var m in marks) m?.SetActive(false);
        if (result_star?.FindChild("next") is { } next)
        {
            // The last stage keeps its button, but dimmed and inert; nextStage repeats the same
            // test.
            bool last = Vars.selectStage >= Vars.maxStage;
            if (next.GetComponent<Sprite>() is { } face) face.Alpha = last ? 0.5f : 1f;
            if (next.GetComponent<Button>() is { } button) button.Interactable = !last;
        }
        result_continue?.SetActive(false);
        result_fail?.SetActive(false);
        yield return new Wait(0.3f);

        int stars = starObj?.getStar(score) ?? 0;
        // Saved before the stars light up, so leaving during the animation does not lose them.
        LoadVars.Instance?.saveStar(stars);
        for (int i = 0; i < stars && i < marks.Length; i++)
        {
            marks[i]?.SetActive(true);
            marks[i]?.GetComponent<Animator>()?.Play("StarEff");
            yield return new Wait(0.3f);
        }
    }

    // ---- I. the result panel ----

    public void showResultPanel()
    {
        AdMobManager.Instance?.bannerShow_2();
        resultPanel?.SetActive(true);
    }

    public void showResultPanelWithoutAds() => resultPanel?.SetActive(true);

    // ---- J. replay and next stage ----

    private void AdvertisingRule()
    {
        var hooks = AdMobManager.Instance;
        if (hooks == null) return;
        // Above stage 60 one play is enough; up to 60 it takes two plays and at least stage 6.
        // Stage 61 with playTime 1 gives an interstitial, stage 60 with playTime 1 only the
        // banner.
        bool interstitial = Vars.selectStage > 60 ? Vars.playTime >= 1 : Vars.playTime >= 2 && Vars.selectStage >= 6;
        if (interstitial) hooks.ShowInterstitialAd();
        else hooks.bannerShow_1();
    }

    public void replay()
    {
        AdvertisingRule();
        Sfx.Play("snd_btn", 1);
        Invoke(nameof(gameInit), 0.5f);
        Services.Ads.ShowInterstitial();
    }

    public void nextStage()
    {
        if (Vars.selectStage >= Vars.maxStage) return;
        // Called before selectStage is raised, so the rule judges the stage just finished: leaving
        // 60 still follows the lower rule.
        AdvertisingRule();
        Sfx.Play("snd_btn", 1);
        Vars.selectStage += 1;
        Invoke(nameof(loadStage), World.Time.TimeScale * 0.5f);
        Vars.checkPlay += 1;
        Services.Ads.ShowInterstitial();
    }

    // ---- K. pause and leaving ----

    public void pauseGame()
    {
        Sfx.Play("snd_btn", 1);
        Invoke(nameof(pause), World.Time.TimeScale * 0.1f);
    }

    public void resumeGame()
    {
        Sfx.Play("snd_btn", 1);
        Invoke(nameof(resume), World.Time.TimeScale * 0.1f);
    }

    public void goHome()
    {
        Sfx.Play("snd_btn", 1);
        Invoke(nameof(home), World.Time.TimeScale * 0.1f);
        Services.Ads.ShowInterstitial();
    }

    public void pause()
    {
        // Checked when the delayed call runs, not at the tap, so a game that ended in between is
        // not paused.
        if (gameEnd || isShop) return;
        AdMobManager.Instance?.bannerShow_2();
        Vars.pause = true;
        isPause = true;
        pausePanel?.SetActive(true);
    }

    public void resume()
    {
        AdMobManager.Instance?.bannerShow_1();
        Vars.pause = false;
        isPause = false;
        pausePanel?.SetActive(false);
    }

    /// <summary>Back to the stage list; while it does not exist, the stage starts again.</summary>
    public void home()
    {
        AdMobManager.Instance?.ShowInterstitialAd();
        World.LoadScene(World.HasScene("STAGE") ? "STAGE" : "GAME");
    }

    public void share() { }
    public void startBgm() { }

    // ---- the reward button of the result panel ----

    public void showRewardBtn()
    {
        Log.Info("showRewardBtn");
        rewardAdBtn?.SetActive(true);
    }

    /// <summary>The result panel's video button: hides itself and plays a rewarded video for coins.</summary>
    public void showRewardAd()
    {
        rewardAdBtn?.SetActive(false);
        AdMobManager.Instance?.rewardAdsShow();
        AdMobManager.Instance?.BeginRewardedVideo();
        Services.Ads.ShowRewardedVideo(CompleteMethod);
    }

    // ---- L. review prompt ----

    public void showReview()
    {
        if (reviewPanel == null) return; // no prompt to show: it is not marked as offered either
        if (World.Store.GetInt(SavedKeys.review) > 0) return;
        // Marked when shown, not when answered, so the prompt does not return even if the player
        // says no.
        World.Store.SetInt(SavedKeys.review, 1);
        isReview = true;
        reviewPanel.SetActive(true);
    }

    public void reviewYes()
    {
        Sfx.Play("snd_btn", 1);
        World.Store.SetInt(SavedKeys.review, 1);
        Invoke(nameof(closeReview), 0.3f);
        Services.Links.Open(DesktopLinks.StorePage);
    }

    public void reviewNo()
    {
        Sfx.Play("snd_btn", 1);
        Invoke(nameof(closeReview), 0.3f);
    }

    public void closeReview()
    {
        reviewPanel?.SetActive(false);
        isReview = false;
    }

    // ---- the double-chance offer ----

    public void viewDoubleChance()
    {
        int seen = World.Store.GetInt(SavedKeys.viewDoubleCount);
        // Allows five showings in total (seen from 0 to 4), from stage 20 on, and none after a
        // purchase.
        if (World.Store.GetInt(SavedKeys.buyDouble) > 0 || seen > 4 || Vars.selectStage < 20) return;
        World.Store.SetInt(SavedKeys.viewDoubleCount, seen + 1);
        if (doubleChanceObj == null) return;
        doubleChanceObj.SetActive(true);
        // Prices are indexed by product number minus one, so product 9 is at 8.
        if (doubleChanceCostTxt != null) doubleChanceCostTxt.Text = Vars.iapCost[8];
        doubleChanceObj.LocalScale = new Vector3(0, 0, 1);
        doubleChanceObj.GetComponent<Animator>()?.Play("doubleChance");
    }

    /// <summary>Buys the double-chance offer (product 9) through the store.</summary>
    public void buyDoubleChance()
    {
        // Must run before StartPurchase: shopInit hides shopResultPanel, which StartPurchase then
        // shows as the waiting screen.
        shopInit();
        Sfx.Play("snd_btn", 1);
        StartPurchase(9);
    }
}
