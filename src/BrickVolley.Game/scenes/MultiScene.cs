using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Modes;

namespace BrickVolley.Game.Scenes;

/// <summary>
/// The battle scene "MULTI": the shared playfield with the battle's HUD (both players' badges with their
/// counts, the time gauge, the priced recall), the waiting panel and the battle's result panel.
/// </summary>
public static class MultiScene
{
    public const string Name = "MULTI";

    private static readonly Color4 Soft = Color4.FromBytes(218, 222, 232);
    private static readonly Color4 Muted = new(0.35f, 0.38f, 0.45f, 1f);

    /// <summary>The battle's own: both badges, the clock and the recall's price; the waiting and result panels; no shop.</summary>
    public static readonly ModeDescription<MultiManager> Mode = new() { Hud = BuildHud, Panels = BuildPanels, HasShop = false };

    public static void Build(World w) => GameScene.Create(w, "MultiManager", Mode);

    /// <summary>What only the battle shows above the field: the two badges, the clock, the recall's price.</summary>
    private static void BuildHud(World w, GameObject ui, MultiManager gm)
    {
        // the coins the recall is paid with (there is no shop to buy more in a battle)
        var wallet = Ui.Node(w, "Wallet", ui, 250, 505);
        Ui.Sprite(wallet, "button", 170, 62, new Color4(1, 1, 1, 0.12f));
        Ui.SpriteNode(w, "coin", wallet, "coin", -50, 0, 40, 40);
        var coins = wallet.AddComponent<CoinCounter>();
        coins.label = Ui.LabelNode(w, "coins", wallet, "0", 15, 1, 28, Ui.Paper);
        FitLabel.On(coins.label, 100);

        gm.info_me2 = Badge(w, ui, "info_me2", -150, 590, Ui.Teal, onCard: false, withCount: true);
        Ui.LabelNode(w, "vs", ui, "VS", -5, 592, 26, Ui.Accent, outline: true);
        gm.info_you2 = Badge(w, ui, "info_you2", 140, 590, Ui.Coral, onCard: false, withCount: true);

        var clock = Ui.Node(w, "TimeGauge", ui, -75, 505);
        Ui.SpriteNode(w, "track", clock, "bar_bg", 0, 0, 330, 24, new Color4(1, 1, 1, 0.14f));
        gm.timeGauge = Ui.SpriteNode(w, "fill", clock, "bar_fill", 0, 0, 324, 18, Ui.Teal);
        gm.clockTxt = Ui.LabelNode(w, "seconds", clock, "120", 200, 1, 26, Ui.Paper, outline: true);

        // the recall's price sits under its button and travels with it
        gm.callballPriceTxt = Ui.LabelNode(w, "callballPriceTxt", gm.callBallBtn, "FREE 1", 0, -60, 22, Ui.Paper, outline: true);
        gm.callballPriceImg = Ui.SpriteNode(w, "callballPriceImg", gm.callBallBtn, "coin", -22, -60, 26, 26);
        gm.callballPriceImg.GameObject.SetActive(false);
        var notice = Ui.Node(w, "notEnouge", ui, 190, -560);
        Ui.Label(notice, "NOT ENOUGH\nCOINS", 20, Ui.Coral, outline: true);
        notice.SetActive(false);
        gm.notEnouge = notice;
    }

    /// <summary>The waiting panel and the result panel, over the HUD (called by the shared builder in panel order).</summary>
    private static void BuildPanels(World w, GameObject ui, MultiManager gm)
    {
        // waiting: the player, and the opponent's place with its indicator until the opponent is known
        var connect = Ui.Panel(w, "ConnectPanel", ui, 600, 720, out _, "BATTLE");
        var card = connect.FindChild("card")!;
        gm.info_me1 = Badge(w, card, "info_me1", 0, 170, Ui.Teal, onCard: true, withCount: false);
        Ui.LabelNode(w, "vs", card, "VS", 0, 70, 40, Ui.Coral);
        gm.info_you1 = Badge(w, card, "info_you1", 0, -30, Ui.Coral, onCard: true, withCount: false);
        gm.loading = Spinner(w, card, 0, -30);
        gm.statusTxt = Ui.LabelNode(w, "status", card, "CONNECTING...", 0, -150, 24, Muted);
        Ui.TextButton(w, "CancelBtn", card, "CANCEL", 0, -280, 300, 88, Soft, gm.cancelWaiting);
        gm.connectPanel = connect;

        // the result: who won, both players' counts, replay and home
        var result = Ui.Panel(w, "ResultPanel", ui, 600, 780, out var title, "RESULT");
        var rc = result.FindChild("card")!;
        gm.gameResultTxt = title;
        gm.winLoseTxt = Ui.LabelNode(w, "winLoseTxt", rc, "WIN", 0, 220, 96, Ui.Ink);
        gm.info_me3 = Badge(w, rc, "info_me3", 0, 100, Ui.Teal, onCard: true, withCount: true);
        gm.info_you3 = Badge(w, rc, "info_you3", 0, 0, Ui.Coral, onCard: true, withCount: true);
        gm.resultNoteTxt = Ui.LabelNode(w, "note", rc, "", 0, -78, 22, Muted);
        gm.resultNoteTxt.GameObject.SetActive(false);
        gm.replayBtn = Ui.TextButton(w, "ReplayBtn", rc, "REPLAY", 0, -170, 360, 96, Ui.Accent, gm.replay);
        var asked = Ui.Node(w, "replayImg", gm.replayBtn, 150, 44);
        Ui.Sprite(asked, "button", 150, 44, Ui.Teal);
        Ui.LabelNode(w, "caption", asked, "AGAIN!", 0, 2, 22, Ui.Ink);
        asked.SetActive(false);
        gm.replayImg = asked;
        Ui.ChangesScene(Ui.TextButton(w, "HomeBtn", rc, "HOME", 0, -290, 360, 84, Soft, gm.goHome));
        gm.resultPanel = result;
    }

    /// <summary>
    /// A player's badge: the picture (a round mark with initials), the name, the flag and, where
    /// <paramref name="withCount"/>, the count of removed blocks. <paramref name="onCard"/> badges stand on a
    /// light panel, the others on the dark HUD band.
    /// </summary>
    private static GameObject Badge(World w, GameObject parent, string name, float x, float y, Color4 mark, bool onCard, bool withCount)
    {
        var o = Ui.Node(w, name, parent, x, y);
        float width = onCard ? 340 : 200, height = onCard ? 86 : 76;
        Ui.Sprite(o, "button", width, height, onCard ? new Color4(0.1f, 0.12f, 0.2f, 0.08f) : new Color4(1, 1, 1, 0.10f));
        float left = -width / 2;
        var picture = Ui.Node(w, "picture", o, left + 38, 0);
        Ui.Sprite(picture, "button_round", 58, 58, mark);
        Ui.LabelNode(w, "initials", picture, "?", 0, 2, 24, Ui.Ink);
        var text = onCard ? Ui.Ink : Ui.Paper;
        Ui.LabelNode(w, "name", o, "", left + 78, withCount ? 14 : 0, onCard ? 28 : 22, text, TextAlign.Left);
        if (withCount)
        {
            Ui.SpriteNode(w, "country", o, "flag_none", left + 94, -17, 30, 20);
            Ui.LabelNode(w, "count", o, "0/0", left + 118, -17, 22, onCard ? Ui.Ink : Ui.Accent, TextAlign.Left);
        }
        else
        {
            Ui.SpriteNode(w, "country", o, "flag_none", width / 2 - 40, 0, 42, 28);
        }
        return o;
    }

    /// <summary>The waiting indicator: a ring of dots turning.</summary>
    private static GameObject Spinner(World w, GameObject parent, float x, float y)
    {
        var o = Ui.Node(w, "loading", parent, x, y);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            Ui.SpriteNode(w, "dot" + i, o, "guide_dot", 30 * MathF.Cos(a), 30 * MathF.Sin(a), 8 + i * 1.2f, 8 + i * 1.2f, Ui.Teal with { A = 0.3f + i * 0.09f });
        }
        o.AddComponent<Animator>().Add(new AnimationClip("Spin", new AnimTrack("", AnimProperty.Rotation, (0, 0f), (1f, -360f))) { Loop = true }).AutoPlay = "Spin";
        return o;
    }
}
