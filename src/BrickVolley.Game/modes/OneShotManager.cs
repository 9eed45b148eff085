using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Playfield.Parts;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

/// <summary>
/// One-shot mode (scene "ONESHOT", object "OneShotManager"): one of seven boards at random and a single
/// volley of 100 balls (130 with +30). The board never moves; the game is over as soon as every released ball
/// is back, and its score is compared with the best one under "oneShotBest".
/// </summary>
public sealed class OneShotManager : PlayfieldController
{
    /// <summary>A score and the boosters; no continue and no undo: the game is one volley.</summary>
    public OneShotManager() : base(PlayfieldSettings.OneShot)
    {
        ScoreKeeper = new ScoreKeeper(this);
        Boosters = new Boosters(this);
    }

    public const int FirstMap = 10001, MapCount = 7;
    public const int VolleyBalls = 100;

    /// <summary>The recall button slides in once this ball (counted from 0) has left.</summary>
    public const int RecallFromBall = 5;

    public int mapNum;
    public Label? bestTxt;
    public Label? curTxt;

    protected override void TakeSlot() => Vars.TakeSlot(this);
    protected override string BoardName => "level " + mapNum;
    public override int BestScore => Vars.oneShotBest;
    public override string Outcome => gameEnd ? "ended" : "playing";

    protected override void StartGame() => loadStage();

    /// <summary>A board drawn at random; the game starts when the level loader answers with "gameInit".</summary>
    public void loadStage()
    {
        mapNum = FirstMap - 1 + World.Random.Range(1, MapCount + 1);
        Levels.Of(World)?.Load(mapNum);
    }

    public void gameInit()
    {
        ResetForNewGame();
        makeStage();
        ResetBoostersAndButtons();
    }

    /// <summary>The level's shown rows; the rows it would bring in later are never used.</summary>
    public void makeStage()
    {
        // the fixed step stays what it is (this mode leaves it): the engine's default, or the 0.008 s a stage or classic game set
        ClearField();
        curBallCount = VolleyBalls;
        ShowBallCount();
        var levels = Levels.Of(World)!;
        startLine = levels.startLine;
        Board.PlaceLevelRows(levels);
        checkColor();
        Sfx.Play(World, "snd_gameSet", 1);
    }

    // ---- the one volley ----

    protected override void OnVolleyStart()
    {
        Boosters?.SlideOut();
        btnShow(fastBtn);
    }

    protected override void OnBallReleased(int index)
    {
        if (index == RecallFromBall) btnShow(callBallBtn);
    }

    /// <summary>
    /// A recall while balls are still leaving ends the release too: the launcher leaves the field, so a game
    /// is always one volley.
    /// </summary>
    public override void callBall()
    {
        if (!isShot) return;
        bool releasing = c != null;
        SendBallsHome();
        if (releasing) ballPos.LocalPosition = ballPos.LocalPosition with { Y = LauncherParkedY };
    }

    /// <summary>There is no end of turn: the last ball back ends the game.</summary>
    protected override void OnVolleyBack() => gameOver();

    // ---- the end ----

    public override void gameOver()
    {
        World.Time.TimeScale = 1;
        if (score > Vars.oneShotBest)
        {
            Vars.oneShotBest = score;
            World.Store.SetInt(SavedKeys.oneShotBest, score);
        }
        if (bestTxt != null) bestTxt.Text = NumberText.Of(Vars.oneShotBest);
        if (curTxt != null) curTxt.Text = NumberText.Of(score);
        gameEnd = true;
        btnHide(callBallBtn);
        btnHide(fastBtn);
        Invoke(nameof(showResultPanel), World.Time.TimeScale * 1);
    }

    public override void showResultPanel()
    {
        AdMobManager.Of(World)?.bannerShow_2();
        Sfx.Play(World, "snd_gameOver", 1);
        resultPanel?.SetActive(true);
    }

    /// <summary>No row ever enters: the board never moves.</summary>
    public override void makeMoreBlock() { }

    /// <summary>The game is one volley: it has no end of turn, so the board never advances.</summary>
    public override void moveBricks() => isShot = false;

    /// <summary>No board is ever cleared here.</summary>
    public override void stageClear() { }

    public override void replay()
    {
        AdMobManager.Of(World)?.ShowInterstitialAd();
        Sfx.Play(World, "snd_btn", 1);
        Invoke(nameof(loadStage), 0.5f);
    }

    public override void home() => LeaveTo("TITLE");

    /// <summary>Records a ball as the first one back; nothing in the game calls it.</summary>
    public void setBallPos(GameObject ballObj) => firstBall = ballObj;

    // ---- the developers' free hit-point cut ----

    protected override void ModeKeys(InputState input)
    {
        if (!HostSettings.DevKeys || !input.KeyPressed(Key.Digit2)) return;
        CutHitPoints(Board.OccupiedCells());
    }
}
