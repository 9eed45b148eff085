using System.Collections;
using System.Globalization;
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
/// Battle mode (scene "MULTI", object "MultiManager"): two players on two machines race to clear the same
/// level, chosen from the sum of the numbers each draws, under a 120-second clock, and see each other's
/// count of removed blocks. No boosters, undo, score, stars, continue or shop; the recall has a price of
/// its own. The room and the texts between the players are in the other part of this class.
/// </summary>
public sealed partial class MultiManager : PlayfieldController
{
    /// <summary>Only the board and the volley: no score, boosters, continue or undo.</summary>
    public MultiManager() : base(PlayfieldSettings.Battle) { }

    public const float BattleSeconds = 120f;
    public const int RecallPrice = 100;
    public const int ShownNameLength = 6;
    public const int FirstLevel = 2, LastLevel = 48;

    // ---- fields of the battle ----
    public GameObject connectPanel = null!;
    public GameObject? loading;
    public GameObject? info_me1, info_me2, info_me3;
    public GameObject? info_you1, info_you2, info_you3;
    public int myNum;
    public int youNum;
    public bool gameStarted;
    public Label? callballPriceTxt;
    public Sprite? callballPriceImg;
    public int callBallFree = 1;
    public int totlaBlockCount;
    public int totlaRemoveBlockCount;
    public int totlaYouRemoveBlockCount;
    public float gameTime = BattleSeconds;
    public GameObject? notEnouge;
    public GameObject? replayBtn;
    public Label? winLoseTxt;
    public Sprite? timeGauge;
    public GameObject? replayImg;
    public bool isSendReceive;
    public bool isReplayReceive;

    /// <summary>The waiting panel's line: what the battle is waiting for.</summary>
    public Label? statusTxt;

    /// <summary>The seconds left, beside the time gauge.</summary>
    public Label? clockTxt;

    /// <summary>A line under the result saying why the battle ended so (the opponent left, the server went away).</summary>
    public Label? resultNoteTxt;

    /// <summary>Every battle of this scene, oldest first, for the run report.</summary>
    public List<BattleSummary> Battles { get; } = new();

    // the number pair whose level is loading or in play: a second load of the same pair is not made
    private int _pairLoading;
    // the recall stays disabled until the next battle once the coins ran short
    private bool _recallBlocked;
    private bool _battleRunning;
    private BattleSummary? _current;

    // ---- what differs from the shared playfield ----

    protected override void TakeSlot() => Vars.TakeSlot(this);
    protected override bool HomeButtonShowsAd => false;
    protected override string BoardName => "battle level " + (myNum + youNum).ToString(CultureInfo.InvariantCulture);
    public override bool CanAim => gameStarted && !gameEnd && base.CanAim;

    /// <summary>
    /// A battle counts only the pieces a ball can remove: bricks with hit points. A hole or an inert piece
    /// can never be removed, so counting one would leave a battle that no clear could win.
    /// </summary>
    public static bool Removable(int type) => CellType.IsRemovable(type);

    /// <summary>The blocks of a whole level grid, hidden rows included, that must be removed to win.</summary>
    public static int CountRemovable(int[,] cubes)
    {
        int n = 0;
        for (int x = 0; x < cubes.GetLength(0); x++)
            for (int y = 0; y < cubes.GetLength(1); y++)
                if (cubes[x, y] > 0 && Removable(CellType.TypeOf(cubes[x, y]))) n++;
        return n;
    }

    public override string Outcome => _current?.Result ?? (gameStarted ? "playing" : "waiting");

    /// <summary>A battle is being played: its board is up and nobody has won yet.</summary>
    public bool BattleRunning => _battleRunning && !gameEnd;

    public override GameObject? AutoReplayButton =>
        gameEnd && resultPanel is { ActiveInHierarchy: true } && replayBtn?.GetComponent<Button>() is { Interactable: true } ? replayBtn : null;

    // ---- scene start ----

    protected override void StartGame()
    {
        connectPanel.SetActive(true);
        resultPanel?.SetActive(false);
        pausePanel?.SetActive(false);
        danger?.SetActive(false);
        setMyInfo();
        setRTM();
        findMatch();
    }

    /// <summary>The waiting panel: the player's own badges, no opponent yet.</summary>
    public void setMyInfo()
    {
        info_you1?.SetActive(false);
        info_you2?.SetActive(false);
        loading?.SetActive(true);
        Log.Info(new string('=', 64));
        string name = Settings.PlayerName, country = Settings.Country;
        foreach (var badge in new[] { info_me1, info_me2, info_me3 }) BattleBadge.Fill(badge, ShortName(name), country, name);
        loadMyIcon("");
    }

    /// <summary>The display name on a badge: its first six characters and "..." when it is longer.</summary>
    public static string ShortName(string name)
    {
        var info = new StringInfo(name);
        return info.LengthInTextElements > ShownNameLength ? info.SubstringByTextElements(0, ShownNameLength) + "..." : name;
    }

    // ---- every frame ----

    protected override void Update()
    {
        // every room event and message of the frame arrives here, on the game's own loop
        _rtm?.PollEvents();
        if (!gameStarted)
        {
            // only the waiting panel is up: the back key leaves it
            if (World.TakeBackKey(this)) cancelWaiting();
            return;
        }
        // the battle's clock is the two players' common clock: it runs on while this player pauses
        if (BattleRunning && gameTime > 0) timeCheck();
        base.Update();
    }

    protected override void BackKey()
    {
        if (gameEnd) home();
        else if (isPause) resume();
        else pause();
    }

    public void timeCheck()
    {
        gameTime -= Time.DeltaTime;
        ShowClock();
        if (gameTime > 0) return;
        Vars.pause = true;
        if (_current != null) _current.Ending = "time";
        // each side decides from its own counts; nothing is sent
        if (totlaRemoveBlockCount > totlaYouRemoveBlockCount) stageClear();
        else if (totlaRemoveBlockCount < totlaYouRemoveBlockCount) gameOver();
        else drawGame();
    }

    private void ShowClock()
    {
        if (timeGauge != null) timeGauge.FillAmount = Math.Clamp(gameTime / BattleSeconds, 0f, 1f);
        if (clockTxt != null) clockTxt.Text = NumberText.Of((int)MathF.Ceiling(MathF.Max(0, gameTime)));
    }

    // ---- the level: the sum of both numbers ----

    public void loadStage()
    {
        if (myNum == 0 || youNum == 0) return; // the other number is still to come: its arrival loads
        int pair = myNum * 100 + youNum;
        if (pair == _pairLoading)
        {
            // both the repeated identity and the opponent's can ask: the battle of this pair is not reset
            Log.Info($"battle: level {myNum + youNum} is already loading or in play; it is not loaded again");
            return;
        }
        _pairLoading = pair;
        SetStatus("OPPONENT FOUND\nTHE BATTLE BEGINS");
        Invoke(nameof(loadMap), 1.5f);
    }

    public void loadMap()
    {
        int level = myNum + youNum;
        if (myNum == 0 || youNum == 0) return; // the battle was called off while it loaded
        if (level is < FirstLevel or > LastLevel)
        {
            Log.Warn($"battle: no level {level} (numbers {myNum} and {youNum}); nothing is loaded");
            return;
        }
        Levels.Of(World)?.Load(level);
    }

    /// <summary>The level loader has read the level: a battle starts.</summary>
    public void gameInit()
    {
        if (myNum == 0 || youNum == 0)
        {
            Log.Warn("battle: a level arrived with no battle to play on it; it is not started");
            return;
        }
        totlaBlockCount = 0;
        totlaRemoveBlockCount = 0;
        totlaYouRemoveBlockCount = 0;
        isSendReceive = false;
        isReplayReceive = false;
        SetButton(replayBtn, true);
        replayImg?.SetActive(false);
        callBallFree = 1;
        _recallBlocked = false;
        if (callballPriceTxt != null)
        {
            callballPriceTxt.Text = "FREE 1";
            callballPriceTxt.GameObject.LocalPosition = new Vector3(0, -60, 0);
        }
        callballPriceImg?.GameObject.SetActive(false);
        SetButton(callBallBtn, true);
        if (SpriteOf(callBallBtn) is { } face) face.Color = Scenes.Ui.Paper;
        connectPanel.SetActive(false);
        notEnouge?.SetActive(false);
        resultNoteTxt?.GameObject.SetActive(false);
        if (gameResultTxt != null) gameResultTxt.Text = "RESULT";
        ResetForNewGame();
        makeStage();
        ResetBoostersAndButtons();
        Vars.power = 1;
        if (SpriteOf(ballPos) is { } launcher) launcher.Color = ColorManager.BallColor;
        callBallBtn.LocalPosition = new Vector3(0, HiddenButtonY, 0);
        _battleRunning = true;
        _current = new BattleSummary { Level = myNum + youNum, MyNumber = myNum, YourNumber = youNum, Total = totlaBlockCount };
        Battles.Add(_current);
        Log.Info($"battle: level {myNum + youNum} ({myNum} + {youNum}), {totlaBlockCount} blocks to remove");
    }

    public void makeStage()
    {
        var levels = Levels.Of(World)!;
        totlaBlockCount = CountRemovable(levels.cubes);
        // the battle leaves the fixed step as it finds it
        ClearField();
        curBallCount = levels.startBall > 0 ? levels.startBall : 50;
        ShowBallCount();
        startLine = levels.startLine;
        Board.PlaceLevelRows(levels);
        checkColor();
        Sfx.Play(World, "snd_gameSet", 1);
        ShowCounts();
        gameStarted = true;
        gameTime = BattleSeconds;
        ShowClock();
    }

    /// <summary>Half a second after the board pass: the next hidden row, if any, and aiming again.</summary>
    public override void moveBricks() => EnterNextHiddenRow();

    /// <summary>The level's next hidden row enters at the top.</summary>
    public override void makeMoreBlock()
    {
        var cubes = Levels.Of(World)!.cubes;
        for (int i = 0; i < gridX; i++)
        {
            if (i >= cubes.GetLength(0) || startLine >= cubes.GetLength(1)) continue;
            int v = cubes[i, startLine];
            if (v <= 0) continue;
            MakePiece(v, i, 0)?.brickAnim.Play("BRICK_IN");
        }
        checkColor();
    }

    private void ShowCounts()
    {
        BattleBadge.SetCount(info_me2, totlaRemoveBlockCount, totlaBlockCount);
        BattleBadge.SetCount(info_you2, totlaYouRemoveBlockCount, totlaBlockCount);
        BattleBadge.SetCount(info_me3, totlaRemoveBlockCount, totlaBlockCount);
        BattleBadge.SetCount(info_you3, totlaYouRemoveBlockCount, totlaBlockCount);
    }

    // ---- a block removed ----

    public override void removeBrick(GameObject obj)
    {
        if (!obj.IsAlive) return;
        var b = obj.GetComponent<BRICK>();
        if (b == null) return;
        var grid = Vars.bricksArr;
        // a brick whose cell is already empty was counted: two balls in one step count it once
        if (b.x < 0 || b.y < 0 || b.x >= grid.GetLength(0) || b.y >= grid.GetLength(1) || grid[b.x, b.y] != b) return;
        grid[b.x, b.y] = null;
        Board.SpawnPop(obj.LocalPosition);
        brickArr.Remove(obj);
        World.Destroy(obj);
        // once the battle is decided nothing more counts; only what a ball can remove counts at all
        if (!BattleRunning || !Removable(b.type)) return;
        totlaRemoveBlockCount += 1;
        if (totlaRemoveBlockCount >= totlaBlockCount) isClear = true;
        ShowCounts();
        if (_current != null) _current.MyCount = totlaRemoveBlockCount;
        SendData(BattleMessage.ProgressText(totlaRemoveBlockCount));
    }

    // ---- the volley and the recall ----

    protected override void OnVolleyStart()
    {
        btnShow(callBallBtn);
        // a recall the coins no longer pay for stays disabled until the next battle
        if (_recallBlocked) SetButton(callBallBtn, false);
    }

    public override void callBall()
    {
        if (!isShot || volleyBack || gameEnd || _recallBlocked) return;
        if (callBallFree > 0)
        {
            callBallFree = 0;
            if (callballPriceTxt != null)
            {
                callballPriceTxt.Text = NumberText.Of(RecallPrice);
                callballPriceTxt.GameObject.LocalPosition = new Vector3(20, -60, 0);
            }
            callballPriceImg?.GameObject.SetActive(true);
        }
        else if (!Wallet.TrySpend(Vars, World.Store, RecallPrice))
        {
            return;
        }
        if (Vars.coin < RecallPrice)
        {
            _recallBlocked = true;
            SetButton(callBallBtn, false);
            if (SpriteOf(callBallBtn) is { } face) face.Color = new Color4(0.55f, 0.57f, 0.62f, 1f);
            notEnouge?.SetActive(true);
        }
        SendBallsHome();
        World.Tweens.Stop(callBallBtn, TweenKind.Position);
        callBallBtn.LocalPosition = new Vector3(0, HiddenButtonY, 0);
        callBallBtn.SetActive(false);
    }

    private static Sprite? SpriteOf(GameObject? o) => o?.GetComponent<Sprite>();

    private static void SetButton(GameObject? o, bool on)
    {
        if (o == null) return;
        if (o.GetComponent<Button>() is { } b) b.Interactable = on;
        if (o.GetComponent<Sprite>() is { } s) s.Alpha = on ? 1f : 0.5f;
    }

    // ---- the end of a turn ----

    protected override void ClearedAtTurnEnd() => gameWin();

    protected override void PieceReachedLossRow() => gameLose();

    public void gameWin()
    {
        if (!BattleRunning) return;
        if (_current != null) _current.Ending = "cleared";
        SendData(BattleMessage.WinText);
        stageClear();
    }

    public void gameLose()
    {
        if (!BattleRunning) return;
        if (_current != null) _current.Ending = "bottom";
        SendData(BattleMessage.LoseText);
        gameOver();
    }

    // ---- results ----

    public override void stageClear()
    {
        if (gameEnd) return;
        Sfx.Play(World, "snd_win", 1);
        EndWith("WIN");
        ballPos.LocalPosition = ballPos.LocalPosition with { Y = 2000 };
        isShot = true;
        showResultPanel();
        Vars.multiPoint += 1;
        World.Store.SetInt(SavedKeys.multiPoint, Vars.multiPoint);
        Clears++;
    }

    public override void gameOver()
    {
        if (gameEnd) return;
        Sfx.Play(World, "snd_win", 1);
        World.Time.TimeScale = 1;
        EndWith("LOSE");
        // a timed sequence, not a delayed call: the end of a turn under way cancels every delayed call
        StartCoroutine(ResultAfter(0.5f));
    }

    public void drawGame()
    {
        if (gameEnd) return;
        Vars.pause = true;
        Sfx.Play(World, "snd_win", 1);
        EndWith("DRAW");
        ballPos.LocalPosition = ballPos.LocalPosition with { Y = 2000 };
        isShot = true;
        showResultPanel();
    }

    private void EndWith(string result)
    {
        gameEnd = true;
        // the result comes up over a pause too: the pause is over with the battle
        isPause = false;
        pausePanel?.SetActive(false);
        if (gameResultTxt != null) gameResultTxt.Text = "RESULT";
        if (winLoseTxt != null) winLoseTxt.Text = result;
        ShowCounts();
        if (_current != null)
        {
            _current.Result = result switch { "WIN" => "won", "LOSE" => "lost", _ => "draw" };
            _current.MyCount = totlaRemoveBlockCount;
            _current.YourCount = totlaYouRemoveBlockCount;
            _current.Seconds = BattleSeconds - MathF.Max(0, gameTime);
            Log.Info($"battle: {result} on level {_current.Level} ({_current.Ending}), {totlaRemoveBlockCount} against {totlaYouRemoveBlockCount} of {totlaBlockCount}");
        }
        myNum = 0;
        youNum = 0;
        _pairLoading = 0;
    }

    private IEnumerator ResultAfter(float seconds)
    {
        yield return new Wait(seconds);
        if (gameEnd && !connectPanel.ActiveInHierarchy) showResultPanel();
    }

    /// <summary>The result panel comes up without any advertising hook.</summary>
    public override void showResultPanel() => resultPanel?.SetActive(true);

    public void receiveGameEnd(string result)
    {
        if (!gameStarted) return; // no battle yet: nothing to decide
        Vars.pause = true;
        if (!BattleRunning) return;
        if (_current != null) _current.Ending = "opponent's result";
        if (result.Contains("WIN", StringComparison.Ordinal)) gameOver();
        else if (result.Contains("LOSE", StringComparison.Ordinal)) stageClear();
    }

    public void reveiceRemoveBlock(string str)
    {
        if (!int.TryParse(str, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            Log.Warn("battle: the opponent's count is not a number; it is ignored");
            return;
        }
        if (!gameStarted) { Log.Warn("battle: a count came before any battle; it is ignored"); return; }
        if (n > totlaBlockCount)
        {
            Log.Warn($"battle: the opponent's count {n} is above the level's {totlaBlockCount} blocks; it is ignored");
            return;
        }
        totlaYouRemoveBlockCount = n;
        ShowCounts();
        if (_current != null) _current.YourCount = n;
    }

    // ---- replay ----

    public override void replay()
    {
        Sfx.Play(World, "snd_btn", 1);
        if (replayBtn?.GetComponent<Button>() is { Interactable: false }) return;
        SetButton(replayBtn, false);
        SendData(BattleMessage.ReplayText);
        isSendReceive = true;
        SetResultNote("WAITING FOR THE OPPONENT...");
        if (isReplayReceive) Restart();
    }

    public void receiveReplay()
    {
        if (!gameStarted || connectPanel.ActiveInHierarchy) return; // no battle yet, or the next one is already coming
        replayImg?.SetActive(true);
        isReplayReceive = true;
        if (isSendReceive && gameEnd) Restart();
    }

    /// <summary>Both asked: back to waiting, and new numbers are drawn and exchanged a second later.</summary>
    private void Restart()
    {
        CancelInvoke();
        Volley.Abandon();
        ClearBoardObjects();
        _battleRunning = false;
        resultPanel?.SetActive(false);
        connectPanel.SetActive(true);
        SetStatus("NEXT BATTLE...");
        Invoke(nameof(sendMyInfo), 1f);
    }

    // ---- leaving ----

    public override void home()
    {
        AdMobManager.Of(World)?.ShowInterstitialAd();
        LeaveTo("TITLE");
    }

    /// <summary>The waiting panel's cancel: stop looking and go back to the title.</summary>
    public void cancelWaiting()
    {
        Sfx.Play(World, "snd_btn", 1);
        LeaveRoom();
        LeaveTo("TITLE");
    }

    protected override void OnDestroy()
    {
        LeaveRoom();
        base.OnDestroy();
    }

    private void SetStatus(string text)
    {
        if (statusTxt != null) statusTxt.Text = text;
    }

    private void SetResultNote(string text)
    {
        if (resultNoteTxt == null) return;
        resultNoteTxt.Text = text;
        resultNoteTxt.GameObject.SetActive(true);
    }
}

/// <summary>One battle as this player saw it, for the run report and the log.</summary>
public sealed class BattleSummary
{
    public int Level { get; set; }
    public int MyNumber { get; set; }
    public int YourNumber { get; set; }
    /// <summary>"won", "lost", "draw", or null while it runs.</summary>
    public string? Result { get; set; }
    /// <summary>How it was decided: "cleared", "bottom", "time", "opponent's result", "opponent left".</summary>
    public string? Ending { get; set; }
    public int MyCount { get; set; }
    /// <summary>The opponent's count as last reported (it may still arrive just after the end).</summary>
    public int YourCount { get; set; }
    public int Total { get; set; }
    public float Seconds { get; set; }
}
