using System.Collections;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Sound;

namespace BrickVolley.Game.Modes;

/// <summary>How a game ends: game over, the continue where the mode offers one, the lost result, the result panel, pause and leaving.</summary>
public abstract partial class PlayfieldController
{
    // ---- A. game over ----

    public abstract void gameOver();

    /// <summary>
    /// The steps every game over with a continue shares: the game ends, the prompt is made ready and shown
    /// <paramref name="delay"/> seconds of game time later, and its countdown starts at once.
    /// </summary>
    protected void OpenContinuePrompt(float timeScale, string title, float delay) => ContinueOffer?.Offer(timeScale, title, delay);

    // ---- B. the continue prompt ----

    public virtual void showContinuePanel()
    {
        AdMobManager.Of(World)?.bannerShow_1();
        Sfx.Play(World, "snd_continue", ContinueChimeVolume);
        checkCoin();
        resultPanel?.SetActive(true);
    }

    protected virtual float ContinueChimeVolume => 1f;

    public void checkContinueGuage() => ContinueOffer?.checkContinueGuage();

    public void continueGame() => ContinueOffer?.continueGame();

    public IEnumerator gameContinue() => ContinueOffer?.gameContinue() ?? Enumerable.Empty<object>().GetEnumerator();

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
