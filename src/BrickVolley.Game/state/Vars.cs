using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Sound;

namespace BrickVolley.Game.State;

/// <summary>
/// The game's record: one per world (see <see cref="GameState"/>), which every part of that game reads and
/// writes directly. The saved fields are the working copy of the store; whoever changes one writes its key at once.
/// </summary>
public sealed class Vars
{
    public float screenWid;
    public SoundSource? soundSource;
    public bool offerwallReady;
    public int getCurrency;
    public int snd;
    public int bgm;
    public int colorNum;
    public bool pause;
    public int coin;
    public int addBall;
    public int powerUp;
    public int hpDown;
    public int undo;
    public int selectStage;
    public int maxStage = 1004;
    public int oneShotBest;
    public int classicBest;
    public int multiPoint;
    public int[] starArr = new int[1];
    public int starCount;
    public int power = 1;
    public float startTimeScale = 1.0f;
    public float firstSpeedUpTimeScale = 1.6f;
    public float secondSpeedUTimeScale = 2.2f;
    public GameManager? gameManager;
    public OneShotManager? oneShotManager;
    public ClassicManager? classicManager;
    public ModeController? multiManager;
    public string[] iapCost = DefaultPrices();
    public int playTime;
    public int checkPlay;
    public float timeStep = 0.06f;
    public BRICK?[,] bricksArr = new BRICK?[1, 1];
    public bool isTest;
    public int testStage = 1000;

    private static string[] DefaultPrices() =>
        new[] { "$ 2.9", "$ 4.9", "$ 9.9", "$ 29.9", "$ 49.9", "$ 99.9", "$ 9.9", "$ 29.9", "$ 9.9" };

    /// <summary>
    /// The running mode controller: the first filled slot in the order stage, one-shot, classic, battle.
    /// A slot whose controller went away with its scene counts as empty.
    /// </summary>
    public ModeController? RunningController()
    {
        if (IsLive(gameManager)) return gameManager;
        if (IsLive(oneShotManager)) return oneShotManager;
        if (IsLive(classicManager)) return classicManager;
        if (IsLive(multiManager)) return multiManager;
        return null;
    }

    /// <summary>A controller whose scene starts takes its own slot and clears the other three.</summary>
    public void TakeSlot(ModeController c)
    {
        gameManager = c as GameManager;
        oneShotManager = c as OneShotManager;
        classicManager = c as ClassicManager;
        multiManager = gameManager == null && oneShotManager == null && classicManager == null ? c : null;
    }

    private static bool IsLive(ModeController? c) => c != null && c.GameObject.IsAlive;

    /// <summary>Back to the values a new game starts with.</summary>
    public void Reset()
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

/// <summary>The contact scratch of one world: where the last ball/brick contact happened, and the half sizes used to classify it.</summary>
public sealed class TRIGGER_VARS
{
    public float gap = 30;
    public float gap_tri = 30;
    public float ballx, bally;
    public float brickx, bricky;
}

/// <summary>The keys of saved progress. No other keys exist.</summary>
public static class SavedKeys
{
    public const string bgm = "bgm", snd = "snd", colorNum = "colorNum", star = "star", coin = "coin",
        addBall = "addBall", powerUp = "powerUp", hpDown = "hpDown", undo = "undo", firstUndo = "firstUndo",
        oneShotBest = "oneShotBest", classicBest = "classicBest", multiPoint = "multiPoint", day = "day",
        daily = "daily", review = "review", buyDouble = "buyDouble", viewDoubleCount = "viewDoubleCount";

    /// <summary>The desktop settings panel's choices, kept with the progress.</summary>
    public const string playerName = "playerName", country = "country", reducedMotion = "reducedMotion", battleLan = "battleLan";

    /// <summary>The help a new player was given: the aim hint is gone after the first volley; the boosters and items already explained.</summary>
    public const string aimHintSeen = "aimHintSeen", explained = "explained";

    public static readonly string[] All =
    {
        bgm, snd, colorNum, star, coin, addBall, powerUp, hpDown, undo, firstUndo, oneShotBest, classicBest,
        multiPoint, day, daily, review, buyDouble, viewDoubleCount, playerName, country, reducedMotion,
        battleLan, aimHintSeen, explained,
    };
}

/// <summary>Choices the host makes for a run (command line), read by the game; a host may pass its own in the world's services.</summary>
public sealed class HostSettings
{
    /// <summary>Developer keys act only when the game runs with --dev: a stray key press must never wipe progress.</summary>
    public bool DevKeys;
}
