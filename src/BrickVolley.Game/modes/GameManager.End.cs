using System.Collections;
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
        result_star?.SetActive(false);
        result_fail?.SetActive(true);
        Invoke(nameof(showResultPanel), World.Time.TimeScale * 1);
    }

    public void showResultPanel()
    {
        AdMobManager.Instance?.bannerShow_2();
        Sfx.Play("snd_gameOver", 1);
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
        ballPos.LocalPosition = ballPos.LocalPosition with { Y = LauncherParkedY };
        isShot = true;
        yield return new Wait(World.Time.TimeScale * 0.1f);

        bool firstClearOfMilestone = Vars.selectStage is 10 or 30 or 100 or 150 or 200
                                     && Vars.selectStage - 1 < Vars.starArr.Length && Vars.starArr[Vars.selectStage - 1] == 0;
        if (!firstClearOfMilestone) AdMobManager.Instance?.bannerShow_2();
        resultPanel?.SetActive(true);
        result_star?.SetActive(true);
        var marks = new[] { "star_1", "star_2", "star_3" }.Select(n => result_star?.FindChild(n)).ToArray();
        foreach (var m in marks) m?.SetActive(false);
        result_continue?.SetActive(false);
        result_fail?.SetActive(false);
        yield return new Wait(0.3f);

        int stars = starObj?.getStar(score) ?? 0;
        LoadVars.Instance?.saveStar(stars);
        for (int i = 0; i < stars && i < marks.Length; i++)
        {
            marks[i]?.SetActive(true);
            marks[i]?.GetComponent<Animator>()?.Play("StarEff");
            yield return new Wait(0.3f);
        }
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
