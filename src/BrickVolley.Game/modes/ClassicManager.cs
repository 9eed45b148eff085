using System.Collections;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Playfield.Parts;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

/// <summary>
/// Classic mode (scene "CLASSIC", object "ClassicManager"): endless. A game starts with one generated row
/// and one ball; after every turn a new row enters with hit points equal to the turn number, and every row
/// holds exactly one extra-ball piece. Clearing the board does not end the game; a brick in the losing row
/// does, with a continue for coins. The best score is kept under "classicBest".
/// </summary>
public sealed class ClassicManager : PlayfieldController
{
    public ClassicManager() : base(PlayfieldSettings.Classic)
    {
        ScoreKeeper = new ScoreKeeper(this);
        Boosters = new Boosters(this);
        ContinueOffer = new ContinueOffer(this);
        Undo = new Undo(this);
    }

    /// <summary>The row generated last, per column: the piece type times 1000 (0 empty), without hit points.</summary>
    public List<int> numArr = new();

    /// <summary>
    /// The hit points of the row generated last, per column. Kept apart from the codes because from turn 500
    /// on a doubled brick has 1000 hit points or more, which a cell code cannot hold.
    /// </summary>
    public List<int> numHp = new();

    public Label? bestScoreTxt;
    public Label? getScoreTxt;

    protected override void TakeSlot() => Vars.TakeSlot(this);
    protected override string BoardName => "classic row " + startLine;
    public override int BestScore => Vars.classicBest;

    protected override void StartGame() => gameInit();

    public void loadStage() => gameInit();

    // ---- starting a game ----

    public void gameInit()
    {
        startLine = 1;
        makeLine();
        continueTime = 0;
        ResetForNewGame();
        checkCoin();
        makeStage();
        makeMoreBlock();
        ResetBoostersAndButtons();
    }

    /// <summary>An empty board with one ball, without a level.</summary>
    public void makeStage()
    {
        Vars.playTime += 1;
        ClearField();
        curBallCount = 1;
        ShowBallCount();
        Sfx.Play(World, "snd_gameSet", 1);
    }

    // ---- the row generator ----

    /// <summary>A random whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    private int Draw(int min, int max) => World.Random.Range(min, max + 1);

    /// <summary>Generates the row for turn <see cref="startLine"/>.</summary>
    public void makeLine()
    {
        int t = startLine;
        numArr.Clear(); // the last row's lists take the new row
        numHp.Clear();
        for (int i = 0; i < gridX; i++)
        {
            numArr.Add(CellType.Square * CellType.CodeFactor);
            numHp.Add(t > 30 && Draw(0, 4) == 0 ? 2 * t : t);
        }
        int changes = Draw(4, 6);
        if (t > 30) changes = Draw(3, 5);
        Set(Draw(0, gridX - 1), CellType.ExtraBall);
        for (int k = 1; k < changes; k++)
        {
            int a = Draw(0, 9);
            int col = Draw(0, gridX - 1);
            if (numArr[col] >= 10 * CellType.CodeFactor) continue; // an item stays: this change is lost
            Set(col, a switch
            {
                0 => CellType.RowBeam,
                1 => CellType.ColumnBeam,
                2 => CellType.BounceUp,
                3 => CellType.Bomb,
                _ => 0,
            });
        }
    }

    private void Set(int col, int type)
    {
        numArr[col] = type * CellType.CodeFactor;
        numHp[col] = 0;
    }

    /// <summary>The generated row into row 0.</summary>
    public override void makeMoreBlock()
    {
        Board.EnterRow(numArr, numHp);
        checkColor();
    }

    /// <summary>After every turn the turn number rises and a new row enters; rows never run out.</summary>
    public override void moveBricks()
    {
        isShot = false;
        startLine += 1;
        makeLine();
        makeMoreBlock();
        checkColor();
    }

    // ---- the volley: recall once per volley ----

    protected override void OnVolleyStart()
    {
        base.OnVolleyStart();
        SetRecallEnabled(true);
    }

    /// <summary>The touch area goes off at the first press, so a second press in the same volley does nothing.</summary>
    public override void callBall()
    {
        SetRecallEnabled(false);
        SendBallsHome();
    }

    private void SetRecallEnabled(bool on)
    {
        if (callBallBtn.GetComponent<Button>() is { } b) b.Interactable = on;
    }

    // ---- the end of a game ----

    /// <summary>
    /// A brick reached the losing row. Each brick that does so in one end of turn repeats these steps: the
    /// countdown restarts and the prompt opens once per brick.
    /// </summary>
    public override void gameOver()
    {
        OpenContinuePrompt(1f, "CONTINUE?", 0.5f);
        SaveBest();
        if (bestScoreTxt != null) bestScoreTxt.Text = NumberText.Of(Vars.classicBest);
        if (getScoreTxt != null) getScoreTxt.Text = NumberText.Of(score);
    }

    private void SaveBest()
    {
        if (score <= Vars.classicBest) return;
        Vars.classicBest = score;
        World.Store.SetInt(SavedKeys.classicBest, score);
    }

    public override void continueClose() => ShowLostResult("GAME  OVER");

    /// <summary>A continue emptied the board: the cleared-board result; no stars in this mode.</summary>
    public override void stageClear()
    {
        Clears++;
        StartCoroutine(ClearedBoard());
    }

    private IEnumerator ClearedBoard()
    {
        Sfx.Play(World, "snd_win", 1);
        if (gameResultTxt != null) gameResultTxt.Text = "L   E   V   E   L      " + Vars.selectStage;
        World.Time.TimeScale = 2;
        gameEnd = true;
        ballPos.LocalPosition = ballPos.LocalPosition with { Y = LauncherParkedY };
        isShot = true;
        yield return new Wait(World.Time.TimeScale * 0.1f);

        showResultPanel();
        result_star?.SetActive(true);
        foreach (var n in new[] { "star_1", "star_2", "star_3" }) result_star?.FindChild(n)?.SetActive(false);
        result_continue?.SetActive(false);
        result_fail?.SetActive(false);
        yield return new Wait(0.7f);

        World.Time.TimeScale = 1;
        SaveBest();
        if (bestScoreTxt != null) bestScoreTxt.Text = NumberText.Of(Vars.classicBest);
        if (getScoreTxt != null) getScoreTxt.Text = NumberText.Of(score);
    }

    public override void replay()
    {
        AdMobManager.Of(World)?.ShowInterstitialAd();
        Sfx.Play(World, "snd_btn", 1);
        Invoke(nameof(gameInit), 0.5f);
    }

    public void nextStage()
    {
        var hooks = AdMobManager.Of(World);
        int limit = Vars.selectStage <= 10 ? 4 : Vars.selectStage > 30 ? 2 : 3;
        if (Vars.playTime < limit) hooks?.bannerShow_1();
        else hooks?.ShowInterstitialAd();
        Sfx.Play(World, "snd_btn", 1);
        Vars.selectStage += 1;
        Invoke(nameof(loadStage), World.Time.TimeScale * 0.1f);
    }

    public override void home() => LeaveTo("TITLE");
}
