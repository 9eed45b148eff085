using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Sound;

namespace BrickVolley.Game.State;

/// <summary>
/// The global game state: one process-wide record that every part of the game reads and writes directly.
/// The saved fields are the working copy of the store; whoever changes one writes its key at once.
/// </summary>
public static class Vars
{
    public static float screenWid;
    public static SoundSource? soundSource;
    public static bool offerwallReady;
    public static int getCurrency;
    public static int snd;
    public static int bgm;
    public static int colorNum;
    public static bool pause;
    public static int coin;
    public static int addBall;
    public static int powerUp;
    public static int hpDown;
    public static int undo;
    public static int selectStage;
    public static int maxStage = 1004;
    public static int oneShotBest;
    public static int classicBest;
    public static int multiPoint;
    public static int[] starArr = new int[1];
    public static int starCount;
    public static int power = 1;
    public static float startTimeScale = 1.0f;
    public static float firstSpeedUpTimeScale = 1.6f;
    public static float secondSpeedUTimeScale = 2.2f;
    public static GameManager? gameManager;
    public static OneShotManager? oneShotManager;
    public static ClassicManager? classicManager;
    public static ModeController? multiManager;
    public static string[] iapCost = DefaultPrices();
    public static int playTime;
    public static int checkPlay;
    public static float timeStep = 0.06f;
    public static BRICK?[,] bricksArr = new BRICK?[1, 1];
    public static bool isTest;
    public static int testStage = 1000;

    private static string[] DefaultPrices() =>
        new[] { "$ 2.9", "$ 4.9", "$ 9.9", "$ 29.9", "$ 49.9", "$ 99.9", "$ 9.9", "$ 29.9", "$ 9.9" };

    /// <summary>
    /// The running mode controller: the first filled slot in the order stage, one-shot, classic, battle.
    /// A slot whose controller went away with its scene counts as empty.
    /// </summary>
    public static ModeController? RunningController()
    {
        if (IsLive(gameManager)) return gameManager;
        if (IsLive(oneShotManager)) return oneShotManager;
        if (IsLive(classicManager)) return classicManager;
        if (IsLive(multiManager)) return multiManager;
        return null;
    }

    /// <summary>A controller whose scene starts takes its own slot and clears the other three.</summary>
    public static void TakeSlot(ModeController c)
    {
        gameManager = c as GameManager;
        oneShotManager = c as OneShotManager;
        classicManager = c as ClassicManager;
        multiManager = gameManager == null && oneShotManager == null && classicManager == null ? c : null;
    }

    private static bool IsLive(ModeController? c) => c != null && c.GameObject.IsAlive;

    /// <summary>Back to the values a new process starts with (a new run of the game, or a test).</summary>
    public static void Reset()
    {
        screenWid = 0; soundSource = null; offerwallReady = false; getCurrency = 0; snd = 0; bgm = 0; colorNum = 0;
        pause = false; coin = 0; addBall = 0; powerUp = 0; hpDown = 0; undo = 0; selectStage = 0; maxStage = 1004;
        oneShotBest = 0; classicBest = 0; multiPoint = 0; starArr = new int[1]; starCount = 0; power = 1;
        startTimeScale = 1.0f; firstSpeedUpTimeScale = 1.6f; secondSpeedUTimeScale = 2.2f;
        gameManager = null; oneShotManager = null; classicManager = null; multiManager = null;
        iapCost = DefaultPrices(); playTime = 0; checkPlay = 0; timeStep = 0.06f; bricksArr = new BRICK?[1, 1];
        isTest = false; testStage = 1000;
    }
}

/// <summary>The contact scratch: where the last ball/brick contact happened, and the half sizes used to classify it.</summary>
public static class TRIGGER_VARS
{
    public static float gap = 30;
    public static float gap_tri = 30;
    public static float ballx, bally;
    public static float brickx, bricky;

    public static void Reset()
    {
        gap = 30; gap_tri = 30; ballx = bally = brickx = bricky = 0;
    }
}

/// <summary>The keys of saved progress. No other keys exist.</summary>
public static class SavedKeys
{
    public const string bgm = "bgm", snd = "snd", colorNum = "colorNum", star = "star", coin = "coin",
        addBall = "addBall", powerUp = "powerUp", hpDown = "hpDown", undo = "undo", firstUndo = "firstUndo",
        oneShotBest = "oneShotBest", classicBest = "classicBest", multiPoint = "multiPoint", day = "day",
        daily = "daily", review = "review", buyDouble = "buyDouble", viewDoubleCount = "viewDoubleCount";

    /// <summary>The desktop settings panel's choices, kept with the progress.</summary>
    public const string playerName = "playerName", country = "country", reducedMotion = "reducedMotion";

    /// <summary>The help a new player was given: the aim hint is gone after the first volley; the boosters and items already explained.</summary>
    public const string aimHintSeen = "aimHintSeen", explained = "explained";

    public static readonly string[] All =
    {
        bgm, snd, colorNum, star, coin, addBall, powerUp, hpDown, undo, firstUndo, oneShotBest, classicBest,
        multiPoint, day, daily, review, buyDouble, viewDoubleCount, playerName, country, reducedMotion,
        aimHintSeen, explained,
    };
}

/// <summary>Choices the host makes for a run (command line), read by the game.</summary>
public static class HostSettings
{
    /// <summary>Developer keys act only when the game runs with --dev: a stray key press must never wipe progress.</summary>
    public static bool DevKeys;

    public static void Reset() => DevKeys = false;
}
