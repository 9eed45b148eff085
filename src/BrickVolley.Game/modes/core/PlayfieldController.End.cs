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
/// How a game ends: game over with a paid continue under a countdown, the lost result, the result panel,
/// pause and leaving. Modes without a continue simply never start its countdown.
/// </summary>
public abstract partial class PlayfieldController
{
    public const float ContinueSeconds = 10f;
    public const float GaugeSpan = 7f;
    public const int ContinueBasePrice = 50;
    public const int FirstClearedRow = BoardGrid.FirstClearedRow;

    public int ContinuePrice => ContinueBasePrice * continueTime + ContinueBasePrice;

    // ---- A. game over: the continue prompt opens under its countdown ----

    public abstract void gameOver();

    /// <summary>
    /// The steps every game over with a continue shares: the game ends, the prompt is made ready and shown
    /// <paramref name="delay"/> seconds of game time later, and its countdown starts at once.
    /// </summary>
    protected void OpenContinuePrompt(float timeScale, string title, float delay)
    {
        World.Time.TimeScale = timeScale;
        gameEnd = true;
        if (gameResultTxt != null) gameResultTxt.Text = title;
        Invoke(nameof(showContinuePanel), delay);
        result_star?.SetActive(false);
        result_fail?.SetActive(false);
        result_continue?.SetActive(true);
        if (continueGauge != null) continueGauge.FillAmount = 1;
        if (continueCostTxt != null) continueCostTxt.Text = NumberText.Of(ContinuePrice);
        continueTimer = ContinueSeconds; // the countdown starts now, while the panel is still hidden
    }

    // ---- B. the continue prompt ----

    public virtual void showContinuePanel()
    {
        AdMobManager.Of(World)?.bannerShow_1();
        Sfx.Play(World, "snd_continue", ContinueChimeVolume);
        checkCoin();
        resultPanel?.SetActive(true);
    }

    protected virtual float ContinueChimeVolume => 1f;

    // ---- C. countdown ----

    public void checkContinueGuage()
    {
        if (continueGauge != null) continueGauge.FillAmount = Math.Clamp(continueTimer / GaugeSpan, 0f, 1f);
        if (continueTimer <= 0) continueClose();
    }

    // ---- D. continue ----

    public void continueGame()
    {
        Sfx.Play(World, "snd_btn", 1);
        if (continueTimer <= 0 || !gameEnd || isClear) return; // the offer is over
        if (!Payment.PayCoins(World, ContinuePrice))
        {
            ShopForCoins(); // the countdown stands still while the shop is up
            return;
        }
        checkCoin();
        continueTime += 1;
        StartCoroutine(gameContinue());
    }

    // ---- E. the continue sequence: the four lowest rows are cleared ----

    public IEnumerator gameContinue()
    {
        AdMobManager.Of(World)?.bannerShow_1();
        continueTimer = 0;
        resultPanel?.SetActive(false);
        yield return new Wait(0.5f);

        var grid = Vars.bricksArr;
        var collected = new List<GameObject>();
        foreach (var o in brickArr)
        {
            var b = o.GetComponent<BRICK>();
            if (b == null || b.y < FirstClearedRow) continue;
            collected.Add(o);
            if (b.x < grid.GetLength(0) && b.y < grid.GetLength(1) && grid[b.x, b.y] == b) grid[b.x, b.y] = null;
        }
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
            if (brickArr.Count == 0 && !isClear)
            {
                isClear = true;
                stageClear();
            }
        }
        danger?.SetActive(false);
        yield return new Wait(1f);

        if (isClear) yield break; // the clear result is up: it keeps the game ended
        gameEnd = false;
        isShot = false;
    }

    // ---- F, G. refusing, and the lost result ----

    public void closeContinuePanel()
    {
        Sfx.Play(World, "snd_btn", 1);
        continueClose();
    }

    /// <summary>The player declined or the countdown ran out: the lost result.</summary>
    public virtual void continueClose() => ShowLostResult("L   E   V   E   L      " + Vars.selectStage);

    protected void ShowLostResult(string title)
    {
        // a back key in the prompt's first moments must not let the prompt open over the lost result
        CancelInvoke(nameof(showContinuePanel));
        Sfx.Play(World, "snd_gameOver", 1);
        continueTimer = 0;
        if (gameResultTxt != null) gameResultTxt.Text = title;
        result_star?.SetActive(false);
        result_fail?.SetActive(true);
        result_continue?.SetActive(false);
        AdMobManager.Of(World)?.bannerShow_2();
        resultPanel?.SetActive(true);
    }

    /// <summary>The board is cleared: the mode's clear result.</summary>
    public abstract void stageClear();

    /// <summary>A new game in this scene.</summary>
    public abstract void replay();

    // ---- I. the result panel ----

    public virtual void showResultPanel()
    {
        AdMobManager.Of(World)?.bannerShow_2();
        resultPanel?.SetActive(true);
    }

    public void showResultPanelWithoutAds() => resultPanel?.SetActive(true);

    // ---- K. pause and leaving ----

    public void pauseGame()
    {
        Sfx.Play(World, "snd_btn", 1);
        Invoke(nameof(pause), World.Time.TimeScale * 0.1f);
    }

    public void resumeGame()
    {
        Sfx.Play(World, "snd_btn", 1);
        Invoke(nameof(resume), World.Time.TimeScale * 0.1f);
    }

    public void goHome()
    {
        Sfx.Play(World, "snd_btn", 1);
        Invoke(nameof(home), World.Time.TimeScale * 0.1f);
        // the home button brings an interstitial; leaving by the back key does not
        if (HomeButtonShowsAd) AdMobManager.Of(World)?.ShowInterstitialAd();
    }

    /// <summary>The home button asks for an interstitial on its own (a mode whose leaving shows one says no).</summary>
    protected virtual bool HomeButtonShowsAd => true;

    public void pause()
    {
        if (gameEnd || isShop) return;
        AdMobManager.Of(World)?.bannerShow_2();
        Vars.pause = true;
        isPause = true;
        pausePanel?.SetActive(true);
    }

    public void resume()
    {
        AdMobManager.Of(World)?.bannerShow_1();
        Vars.pause = false;
        isPause = false;
        pausePanel?.SetActive(false);
    }

    /// <summary>Leaves the mode: the stage list for stages, the title for the other modes.</summary>
    public abstract void home();

    protected void LeaveTo(string scene) => World.LoadScene(scene);

    public void share() { }
    public void startBgm() => Sfx.PlayBgm(World);
}
