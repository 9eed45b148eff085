/*
 * Lets tests use short static names such as Vars.coin for state that really belongs to one world.
 * Each member goes through Driven.Game, which looks up the current world on every access, so
 * nothing is kept here between worlds. The classes sit in BrickVolley.Tests, the namespace
 * enclosing the test namespaces, so the compiler finds them before the game's types brought in by
 * using directives. The alias G reaches those hidden types where a static member is needed. A
 * world must exist before any per-world member is touched.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;
using G = BrickVolley.Game.State;

namespace BrickVolley.Tests;

// The game's names as a test reads them: views of the game state of the world the test drives, which is the
// world last made, framed or loaded on the test's thread (every test runs on one thread of its own, so tests
// running side by side each see their own world). They stand in front of the game's types of the same names.

internal static class Driven
{
    /// <summary>
    /// Throws when this thread has made no world, so a test that forgets its harness fails with a
    /// clear message. Code moved to another thread does not see the test's world either.
    /// </summary>
    public static GameState Game => GameState.Of(World.Current ?? throw new InvalidOperationException("no world made on this thread"));
}

/// <summary>
/// Members return refs to the game's own fields, so Vars.selectStage = 5 writes into the driven
/// world and the game sees it at once. A ref local kept while another world is made still points
/// into the old one.
/// </summary>
internal static class Vars
{
    private static GameState Game => Driven.Game;
    public static ref float screenWid => ref Game.Vars.screenWid;
    public static ref SoundSource? soundSource => ref Game.Vars.soundSource;
    public static ref bool offerwallReady => ref Game.Vars.offerwallReady;
    public static ref int getCurrency => ref Game.Vars.getCurrency;
    public static ref int snd => ref Game.Vars.snd;
    public static ref int bgm => ref Game.Vars.bgm;
    public static ref int colorNum => ref Game.Vars.colorNum;
    public static ref bool pause => ref Game.Vars.pause;
    public static ref int coin => ref Game.Vars.coin;
    public static ref int addBall => ref Game.Vars.addBall;
    public static ref int powerUp => ref Game.Vars.powerUp;
    public static ref int hpDown => ref Game.Vars.hpDown;
    public static ref int undo => ref Game.Vars.undo;
    public static ref int selectStage => ref Game.Vars.selectStage;
    public static ref int maxStage => ref Game.Vars.maxStage;
    public static ref int oneShotBest => ref Game.Vars.oneShotBest;
    public static ref int classicBest => ref Game.Vars.classicBest;
    public static ref int multiPoint => ref Game.Vars.multiPoint;
    /// <summary>
    /// The ref is to the array variable itself, so a test can set one element or put a whole new
    /// array in its place.
    /// </summary>
    public static ref int[] starArr => ref Game.Vars.starArr;
    public static ref int starCount => ref Game.Vars.starCount;
    public static ref int power => ref Game.Vars.power;
    public static ref float startTimeScale => ref Game.Vars.startTimeScale;
    public static ref float firstSpeedUpTimeScale => ref Game.Vars.firstSpeedUpTimeScale;
    public static ref float secondSpeedUTimeScale => ref Game.Vars.secondSpeedUTimeScale;
    public static ref GameManager? gameManager => ref Game.Vars.gameManager;
    public static ref OneShotManager? oneShotManager => ref Game.Vars.oneShotManager;
    public static ref ClassicManager? classicManager => ref Game.Vars.classicManager;
    public static ref ModeController? multiManager => ref Game.Vars.multiManager;
    public static ref string[] iapCost => ref Game.Vars.iapCost;
    public static ref int playTime => ref Game.Vars.playTime;
    public static ref int checkPlay => ref Game.Vars.checkPlay;
    public static ref float timeStep => ref Game.Vars.timeStep;
    public static ref BRICK?[,] bricksArr => ref Game.Vars.bricksArr;
    public static ref bool isTest => ref Game.Vars.isTest;
    public static ref int testStage => ref Game.Vars.testStage;

    /// <summary>
    /// Null when no controller is running, so callers must allow for that.
    /// </summary>
    public static ModeController? RunningController() => Game.Vars.RunningController();
    public static void Reset() => Game.Vars.Reset();
}

/// <summary>
/// Writable in the same way as Vars: a changed value applies to the driven world alone, and tests
/// running beside it keep theirs.
/// </summary>
internal static class TRIGGER_VARS
{
    private static GameState Game => Driven.Game;
    public static ref float gap => ref Game.TRIGGER_VARS.gap;
    public static ref float gap_tri => ref Game.TRIGGER_VARS.gap_tri;
    public static ref float ballx => ref Game.TRIGGER_VARS.ballx;
    public static ref float bally => ref Game.TRIGGER_VARS.bally;
    public static ref float brickx => ref Game.TRIGGER_VARS.brickx;
    public static ref float bricky => ref Game.TRIGGER_VARS.bricky;
}

/// <summary>
/// Mixes two kinds of member. The colour tables and ThemeCount come from the game's type and need
/// no world, so treat them as read-only: tests running side by side read the same type. The rest
/// belongs to the driven world.
/// </summary>
internal static class ColorManager
{
    private static GameState Game => Driven.Game;
    public static Color4[] minColor => G.ColorManager.minColor;
    public static Color4[] maxColor => G.ColorManager.maxColor;
    public static Color4[] ballColor => G.ColorManager.ballColor;
    public static int ThemeCount => G.ColorManager.ThemeCount;
    public static ref int startNum => ref Game.ColorManager.startNum;
    public static ref int endNum => ref Game.ColorManager.endNum;
    public static Color4 BallColor => Game.ColorManager.BallColor;
    public static void makeColor() => Game.ColorManager.makeColor();
    public static Color4 BrickColor(int hp) => Game.ColorManager.BrickColor(hp);
}

internal static class Settings
{
    private static GameState Game => Driven.Game;
    /// <summary>
    /// A constant, so it can also be used in attribute arguments such as InlineData.
    /// </summary>
    public const int MaxNameLength = G.Settings.MaxNameLength;
    public static string PlayerName => Game.Settings.PlayerName;
    public static string Country => Game.Settings.Country;
    public static bool ReducedMotion => Game.Settings.ReducedMotion;
    public static bool BattleOnLocalNetwork => Game.Settings.BattleOnLocalNetwork;
    public static string DefaultName() => G.Settings.DefaultName();
    public static string DefaultCountry() => G.Settings.DefaultCountry();
    /// <summary>
    /// ReducedMotion has no setter here; a test changes it through this call, which also takes the
    /// store to work with.
    /// </summary>
    public static void SetReducedMotion(IKeyValueStore store, bool on) => Game.Settings.SetReducedMotion(store, on);
}

internal static class HostSettings
{
    /// <summary>
    /// Set it after the world is made, since it lives in that world: a test that turns it on does
    /// not turn it on for others.
    /// </summary>
    public static ref bool DevKeys => ref Driven.Game.HostSettings.DevKeys;
}

/// <summary>
/// Assigning a property swaps the service in the driven world only, so a test can put in its own
/// double after making the world and before the step that uses it. InstalledGames may be null,
/// while OverlayOpen can only be read.
/// </summary>
internal static class Services
{
    private static G.GameState Game => Driven.Game;
    public static IAdService Ads { get => Game.Services.Ads; set => Game.Services.Ads = value; }
    public static ILinkOpener Links { get => Game.Services.Links; set => Game.Services.Links = value; }
    public static LinkSettings LinkSettings { get => Game.Services.LinkSettings; set => Game.Services.LinkSettings = value; }
    public static IWindowService Window { get => Game.Services.Window; set => Game.Services.Window = value; }
    public static IStoreService Store { get => Game.Services.Store; set => Game.Services.Store = value; }
    public static IInstalledGames? InstalledGames { get => Game.Services.InstalledGames; set => Game.Services.InstalledGames = value; }
    public static bool OverlayOpen => Game.Services.OverlayOpen;
}
