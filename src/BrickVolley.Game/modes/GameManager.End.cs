using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

/// <summary>
/// How a stage ends. The continue prompt, the result panel's faces and the review prompt hang on these
/// operations; until those panels exist a lost stage simply ends and a cleared stage saves its stars.
/// </summary>
public sealed partial class GameManager
{
    public void gameOver()
    {
        if (gameEnd) return;
        World.Time.TimeScale = Vars.startTimeScale;
        gameEnd = true;
        if (gameResultTxt != null) gameResultTxt.Text = "R     E     S     U     L     T";
        resultPanel?.SetActive(true);
    }

    public void checkContinueGuage()
    {
        if (continueGauge != null) continueGauge.FillAmount = continueTimer / 7f;
        if (continueTimer <= 0) continueClose();
    }

    public void continueClose()
    {
        Sfx.Play("snd_gameOver", 1);
        continueTimer = 0;
    }

    /// <summary>The stage is cleared: the stars it earned are kept.</summary>
    public void stageClear()
    {
        Clears++;
        Sfx.Play("snd_win", 1);
        World.Time.TimeScale = Vars.startTimeScale;
        gameEnd = true;
        ballPos.LocalPosition = ballPos.LocalPosition with { Y = LauncherParkedY };
        isShot = true;
        int stars = starObj?.getStar(score) ?? 0;
        LoadVars.Instance?.saveStar(stars);
        if (gameResultTxt != null) gameResultTxt.Text = "L   E   V   E   L      " + Vars.selectStage;
        resultPanel?.SetActive(true);
    }

    public void showReview()
    {
        if (reviewPanel == null) return; // no prompt to show: it is not marked as offered either
        if (World.Store.GetInt(SavedKeys.review) > 0) return;
        World.Store.SetInt(SavedKeys.review, 1);
        isReview = true;
        reviewPanel.SetActive(true);
    }

    // ---- pause ----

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
    }

    public void pause()
    {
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

    /// <summary>Plays the stage again from its start.</summary>
    public void replay()
    {
        Sfx.Play("snd_btn", 1);
        Invoke(nameof(gameInit), 0.5f);
    }
}
