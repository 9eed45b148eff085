using System.Collections;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Playfield.Parts;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

/// <summary>
/// The stage-mode controller (scene "GAME", object "GameManager"): a hand-made level with hidden rows that
/// enter from the top, stars from the score, a paid continue, the double-chance offer and the review prompt.
/// It has every part of the playfield.
/// </summary>
public sealed class GameManager : PlayfieldController
{
    public GameManager() : base(PlayfieldSettings.Stage)
    {
        ScoreKeeper = new ScoreKeeper(this);
        Boosters = new Boosters(this);
        ContinueOffer = new ContinueOffer(this);
        Undo = new Undo(this);
        ScoreKeeper.Rose += s => starObj?.getScore(s);
        Boosters.CutDone += AfterHpCut;
    }

    public GameObject? reviewPanel;
    public Label stageTxt = null!;
    public StarObj? starObj;
    public GameObject? remailLine;
    public GameObject? rewardAdBtn;
    /// <summary>The review prompt is shown.</summary>
    public bool isReview => reviewPanel?.ActiveInHierarchy == true;
    public int firstFailedStageNum, secondFailedStageNum;
    public GameObject? doubleChanceObj;
    public Label? doubleChanceCostTxt;

    protected override bool ModePanelOpen => isReview;

    protected override void CloseModePanel() => closeReview();

    protected override void TakeSlot() => Vars.TakeSlot(this);

    protected override void Awake()
    {
        base.Awake();
        reviewPanel?.SetActive(false);
    }

    protected override void StartGame() => loadStage();

    protected override string BoardName => "level " + Vars.selectStage;

    public void loadStage()
    {
        if (Vars.selectStage == 0) Vars.selectStage = 1;
        Levels.Of(World)?.LoadStage(Vars.selectStage);
    }

    // ---- game start: the level has been read ----

    public void gameInit()
    {
        remailLine?.SetActive(false);
        continueTime = 0;
        if (gameOverCoinTxt != null) gameOverCoinTxt.Text = Vars.coin.ToString();
        ResetForNewGame();
        makeStage();
        starObj?.set();
        ResetBoostersAndButtons();
        doubleChanceObj?.SetActive(false);
    }

    // ---- the board from the level ----

    public void makeStage()
    {
        var levels = Levels.Of(World)!;
        Vars.playTime += 1;
        ClearField();
        curBallCount = levels.startBall;
        if (curBallCount <= 0)
        {
            // a level without balls could never be played: it starts with the usual 50
            Log.Warn($"level {Vars.selectStage} gives {curBallCount} starting balls; starting with 50");
            curBallCount = 50;
        }
        stageTxt.Text = Heading("   ", stageTxt.FontSize, HeadingWidth);
        ShowBallCount();
        startLine = levels.startLine;
        Board.PlaceLevelRows(levels);
        checkColor();
        Sfx.Play(World, "snd_gameSet", 1);
        if (Vars.checkPlay % 5 == 0 && Vars.checkPlay <= 13) showReview();
        UpdateLinesLabel();
    }

    private void UpdateLinesLabel()
    {
        if (remailLine == null) return;
        if (startLine > 0)
        {
            remailLine.SetActive(true);
            var label = remailLine.GetComponentInChildren<Label>();
            if (label != null) label.Text = "L i n e    :  " + startLine;
        }
        else
        {
            remailLine.SetActive(false);
        }
    }

    /// <summary>After the board pass: the level's next hidden row enters while there is one, else the board is coloured again.</summary>
    public override void moveBricks() => EnterNextHiddenRow();

    /// <summary>The next hidden row of the level enters at the top.</summary>
    public override void makeMoreBlock()
    {
        Board.EnterRow(Levels.Of(World)!.cubes, startLine);
        checkColor();
        UpdateLinesLabel();
        // the last row to enter may hold nothing to clear while the board is already empty: then no break
        // could ever report the clear, so the entering row reports it
        if (!gameEnd && !isClear && BoardCleared)
        {
            isClear = true;
            stageClear();
        }
    }

    // ---- a cleared stage ----

    private bool BoardCleared => brickArr.Count == 0 && startLine == 0;

    protected override void OnPieceRemoved()
    {
        if (BoardCleared) isClear = true;
    }

    private void AfterHpCut()
    {
        if (BoardCleared)
        {
            isClear = true;
            stageClear();
        }
    }

    /// <summary>An inert piece falling out can be the last counted one: then the stage is cleared.</summary>
    protected override void CountedPiecesLeft()
    {
        if (!gameEnd && !isClear && BoardCleared)
        {
            isClear = true;
            stageClear();
        }
    }

    // ---- game over: the continue prompt ----

    public override void gameOver()
    {
        if (gameEnd) return; // a game ends once
        OpenContinuePrompt(Vars.startTimeScale, "R     E     S     U     L     T", Vars.startTimeScale * 1);
        rewardAdBtn?.SetActive(false);
    }

    protected override float ContinueChimeVolume => 0.2f;

    public override void showContinuePanel()
    {
        base.showContinuePanel();
        if (firstFailedStageNum == Vars.selectStage && secondFailedStageNum == 0) viewDoubleChance();
    }

    public override void continueClose()
    {
        ShowLostResult(Heading("      ", gameResultTxt?.FontSize ?? 44, ResultHeadingWidth));
        doubleChanceObj?.SetActive(false);
        if (firstFailedStageNum == 0) firstFailedStageNum = Vars.selectStage;
        else if (secondFailedStageNum == 0) secondFailedStageNum = Vars.selectStage;
        rewardAdBtn?.SetActive(AdMobManager.Of(World)?.isRewardLoaded == true);
    }

    /// <summary>Back to the stage list; while it does not exist, the stage starts again.</summary>
    public override void home() => LeaveTo(Levels.Of(World)?.ReturnScene is { } back && World.HasScene(back) ? back : World.HasScene("STAGE") ? "STAGE" : "GAME");

    // ---- the shop: purchases close the double-chance offer ----

    public override void puchaseComplete()
    {
        base.puchaseComplete();
        doubleChanceObj?.SetActive(false);
    }

    public override void puchaseFailed()
    {
        doubleChanceObj?.SetActive(false);
        base.puchaseFailed();
    }

    public override void puchaseCancel()
    {
        doubleChanceObj?.SetActive(false);
        base.puchaseCancel();
    }

    public void rewardAdLoaded() => rewardAdBtn?.SetActive(true);

    // ---- H. the stage clear ----

    /// <summary>The stage's score on the cleared result, beside its stars.</summary>
    public Label? resultScoreTxt;

    /// <summary>The stage is cleared: the result comes up and its stars light one by one; the stars are kept.</summary>
    public override void stageClear()
    {
        Clears++;
        Juice.Cleared(gamePanel);
        StartCoroutine(StageClearSequence());
    }

    private IEnumerator StageClearSequence()
    {
        firstFailedStageNum = 0;
        secondFailedStageNum = 0;
        rewardAdBtn?.SetActive(AdMobManager.Of(World)?.isRewardLoaded == true);
        Sfx.Play(World, "snd_win", 1);
        if (gameResultTxt != null) gameResultTxt.Text = Heading("      ", gameResultTxt.FontSize, ResultHeadingWidth);
        World.Time.TimeScale = Vars.startTimeScale;
        gameEnd = true;
        continueTimer = 0;
        ballPos.LocalPosition = ballPos.LocalPosition with { Y = LauncherParkedY };
        isShot = true;
        yield return new Wait(World.Time.TimeScale * 0.1f);

        bool firstClearOfMilestone = !PlaysOutsideLevel && Vars.selectStage is 10 or 30 or 100 or 150 or 200
                                     && Vars.selectStage - 1 < Vars.starArr.Length && Vars.starArr[Vars.selectStage - 1] == 0;
        if (firstClearOfMilestone) showResultPanelWithoutAds();
        else showResultPanel();
        result_star?.SetActive(true);
        if (resultScoreTxt != null) resultScoreTxt.Text = NumberText.Of(score);
        var marks = new[] { "star_1", "star_2", "star_3" }.Select(n => result_star?.FindChild(n)).ToArray();
        foreach (var m in marks) m?.SetActive(false);
        if (result_star?.FindChild("next") is { } next)
        {
            bool last = Vars.selectStage >= Vars.maxStage || PlaysOutsideLevel;
            if (next.GetComponent<Sprite>() is { } face) face.Alpha = last ? 0.5f : 1f;
            if (next.GetComponent<Button>() is { } button) button.Interactable = !last;
        }
        result_continue?.SetActive(false);
        result_fail?.SetActive(false);
        yield return new Wait(0.3f);

        int stars = starObj?.getStar(score) ?? 0;
        // a level from outside is no stage of the list: its stars belong to none
        if (!PlaysOutsideLevel) LoadVars.Of(World)?.saveStar(stars);
        else if (Levels.Of(World)?.OutsideName is { } own) StageShelf.SaveStars(World.Store, own, stars);
        for (int i = 0; i < stars && i < marks.Length; i++)
        {
            marks[i]?.SetActive(true);
            marks[i]?.GetComponent<Animator>()?.Play("StarEff");
            yield return new Wait(0.3f);
        }
    }


    // ---- J. replay and next stage ----

    private void AdvertisingRule()
    {
        var hooks = AdMobManager.Of(World);
        if (hooks == null) return;
        bool interstitial = Vars.selectStage > 60 ? Vars.playTime >= 1 : Vars.playTime >= 2 && Vars.selectStage >= 6;
        if (interstitial) hooks.ShowInterstitialAd();
        else hooks.bannerShow_1();
    }

    public override void replay()
    {
        AdvertisingRule();
        Sfx.Play(World, "snd_btn", 1);
        Invoke(nameof(gameInit), 0.5f);
    }

    /// <summary>
    /// The stage's heading in the spaced capitals of the field's top line: "LEVEL" and the stage number for a
    /// shipped stage, the level's own name for one from outside (a test play must not look like stage 1).
    /// </summary>
    private string Heading(string beforeNumber, float fontSize, float maxWidth)
    {
        if (!PlaysOutsideLevel) return "L   E   V   E   L" + beforeNumber + Vars.selectStage;
        string name = StageHeading.Clean(Levels.Of(World)?.OutsideTitle) ?? StageHeading.Shared;
        return StageHeading.Spaced(name, fontSize, maxWidth);
    }

    /// <summary>Room for the heading above the field: between the pause button and the coin counter.</summary>
    public const float HeadingWidth = 230;

    /// <summary>Room for the heading of the result card, inside its edges.</summary>
    public const float ResultHeadingWidth = 480;

    /// <summary>The level played is one from outside the stage list (a level file or a share code).</summary>
    public bool PlaysOutsideLevel => Levels.Of(World)?.Outside != null;

    /// <summary>A test play's way home leads back to the editor: its author is not shown an advertisement every time.</summary>
    protected override bool HomeButtonShowsAd => Levels.Of(World)?.ReturnScene == null;

    public void nextStage()
    {
        if (Vars.selectStage >= Vars.maxStage || PlaysOutsideLevel) return;
        AdvertisingRule();
        Sfx.Play(World, "snd_btn", 1);
        Vars.selectStage += 1;
        Invoke(nameof(loadStage), World.Time.TimeScale * 0.5f);
        Vars.checkPlay += 1;
    }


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
        AdMobManager.Of(World)?.rewardAdsShow(CompleteMethod);
    }

    // ---- L. review prompt ----

    public void showReview()
    {
        if (reviewPanel == null) return; // no prompt to show: it is not marked as offered either
        if (World.Store.GetInt(SavedKeys.review) > 0) return;
        World.Store.SetInt(SavedKeys.review, 1);
        reviewPanel.SetActive(true);
    }

    public void reviewYes()
    {
        Sfx.Play(World, "snd_btn", 1);
        World.Store.SetInt(SavedKeys.review, 1);
        Invoke(nameof(closeReview), 0.3f);
        Services.Links.Open(Services.StorePage);
    }

    public void reviewNo()
    {
        Sfx.Play(World, "snd_btn", 1);
        Invoke(nameof(closeReview), 0.3f);
    }

    public void closeReview()
    {
        reviewPanel?.SetActive(false);
    }

    // ---- the double-chance offer ----

    public void viewDoubleChance()
    {
        int seen = World.Store.GetInt(SavedKeys.viewDoubleCount);
        if (World.Store.GetInt(SavedKeys.buyDouble) > 0 || seen > 4 || Vars.selectStage < 20) return;
        World.Store.SetInt(SavedKeys.viewDoubleCount, seen + 1);
        if (doubleChanceObj == null) return;
        doubleChanceObj.SetActive(true);
        if (doubleChanceCostTxt != null) doubleChanceCostTxt.Text = Vars.iapCost[8];
        doubleChanceObj.LocalScale = new Vector3(0, 0, 1);
        doubleChanceObj.GetComponent<Animator>()?.Play("doubleChance");
    }

    /// <summary>Buys the double-chance offer (product 9) through the store.</summary>
    public void buyDoubleChance()
    {
        shopInit();
        Sfx.Play(World, "snd_btn", 1);
        StartPurchase(9);
    }
}
