/*
 * Sets up the scenes of two play modes, which differ here only in their result panels and a few
 * options. Each Build passes its manager's name and its Mode description to GameScene.Create; the
 * description carries ResultPanel as a delegate. ResultPanel builds the panel, wires the buttons
 * to the manager it is given and stores in that manager the nodes it needs later.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Modes;

namespace BrickVolley.Game.Scenes;

/// <summary>The endless classic mode's scene "CLASSIC".</summary>
public static class ClassicScene
{
    public const string Name = "CLASSIC";

    /// <summary>Classic's own: the result with the best score and this game's; no level is read.</summary>
    public static readonly ModeDescription<ClassicManager> Mode = new() { Panels = ResultPanel, ReadsLevels = false, Cheer = Cheer.NewBest };

    public static void Build(World w) => GameScene.Create(w, "ClassicManager", Mode);

    /// <summary>
    /// Builds two alternative groups on one card, result_star and result_fail, both hidden at first
    /// and handed to the manager. Their buttons reuse the names ReplayBtn and HomeBtn, so a lookup
    /// by name must start from the right group.
    /// </summary>
    private static void ResultPanel(World w, GameObject parent, ClassicManager gm)
    {
        var panel = Ui.Panel(w, "ResultPanel", parent, 580, 760, out var title, "RESULT");
        var card = panel.FindChild("card")!;
        gm.gameResultTxt = title;
        (gm.bestScoreTxt, gm.getScoreTxt) = GameScene.ScoreRow(w, card, 165);

        // a board cleared after a continue: the star slots stay empty in this mode
        var star = Ui.Node(w, "result_star", card, 0, -60);
        for (int i = 1; i <= 3; i++)
        {
            // Centres three slots on the middle one: i = 1, 2, 3 gives x = -110, 0, 110. The
            // filled star sits at the same place as its empty slot and starts hidden.
            float x = (i - 2) * 110;
            Ui.SpriteNode(w, "slot" + i, star, "star_empty", x, 110, 90, 90);
            var mark = Ui.SpriteNode(w, "star_" + i, star, "star", x, 110, 90, 90);
            mark.GameObject.SetActive(false);
        }
        Ui.ChangesScene(Ui.TextButton(w, "next", star, "NEXT", 0, 0, 360, 96, Ui.Accent, gm.nextStage));
        // Two buttons 170 wide at -95 and 95 span -180 to 180, the same 360 as NEXT above them.
        Ui.ChangesScene(Ui.TextButton(w, "ReplayBtn", star, "REPLAY", -95, -120, 170, 84, GameScene.Soft, gm.replay));
        Ui.ChangesScene(Ui.TextButton(w, "HomeBtn", star, "HOME", 95, -120, 170, 84, GameScene.Soft, gm.goHome));
        star.SetActive(false);
        gm.result_star = star;

        var holder = Ui.Node(w, "ContinueHolder", card, 0, -70);
        GameScene.BuildContinue(w, holder, gm, ask: false);

        var fail = Ui.Node(w, "result_fail", card, 0, -60);
        Ui.LabelNode(w, "text", fail, "THE BRICKS GOT THROUGH", 0, 110, 30, Ui.Coral);
        Ui.ChangesScene(Ui.TextButton(w, "ReplayBtn", fail, "REPLAY", 0, 0, 360, 96, Ui.Accent, gm.replay));
        Ui.ChangesScene(Ui.TextButton(w, "HomeBtn", fail, "HOME", 0, -120, 360, 84, GameScene.Soft, gm.goHome));
        fail.SetActive(false);
        gm.result_fail = fail;
        // Attached to the panel, not the card: -435 is 55 beyond half of the 760 height.
        ReplayButtons.AddTo(w, panel, -435, Platform.WatchWhat.Game);
        gm.resultPanel = panel;
    }
}

/// <summary>The single-volley mode's scene "ONESHOT".</summary>
public static class OneShotScene
{
    public const string Name = "ONESHOT";

    /// <summary>One-shot's own: the result with the best score and this game's.</summary>
    public static readonly ModeDescription<OneShotManager> Mode = new() { Panels = ResultPanel, Cheer = Cheer.NewBest };

    public static void Build(World w) => GameScene.Create(w, "OneShotManager", Mode);

    /// <summary>
    /// One set of buttons serves every outcome here, so nothing is hidden and the manager gets only
    /// the title, the two scores and the panel.
    /// </summary>
    private static void ResultPanel(World w, GameObject parent, OneShotManager gm)
    {
        var panel = Ui.Panel(w, "ResultPanel", parent, 580, 560, out var title, "ONE SHOT");
        var card = panel.FindChild("card")!;
        gm.gameResultTxt = title;
        (gm.bestTxt, gm.curTxt) = GameScene.ScoreRow(w, card, 120);
        Ui.ChangesScene(Ui.TextButton(w, "ReplayBtn", card, "REPLAY", 0, -40, 360, 96, Ui.Accent, gm.replay));
        Ui.ChangesScene(Ui.TextButton(w, "HomeBtn", card, "HOME", 0, -160, 360, 84, GameScene.Soft, gm.goHome));
        // Keeps the same 55 beyond the half height as the classic panel: 560 / 2 + 55 = 335.
        ReplayButtons.AddTo(w, panel, -335, Platform.WatchWhat.Game);
        gm.resultPanel = panel;
    }
}
