/*
 * Puts together the stage select screen and the player's own-stages tab that opens over it. Build
 * creates the SelectStagePanel first, since the bars' buttons call its methods, and fills its
 * fields as the nodes come into being. Later nodes are drawn over earlier ones, so the order is
 * list, bars, then the two panels from MyStages. Button is not called here but handed over as the
 * template for the grid's buttons.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;

namespace BrickVolley.Game.Scenes;

/// <summary>The stage select scene "STAGE": the scrolling grid of stages between a top and a bottom bar.</summary>
public static class StageScene
{
    public const string Name = "STAGE";

    public static void Build(World w)
    {
        var bg = Ui.Backdrop(w);

        var root = w.CreateObject("SelectStagePanel");
        var panel = root.AddComponent<SelectStagePanel>();
        panel.bg = bg;
        panel.btnPrefab = Button;

        var list = Ui.Node(w, "List", null);
        var scroll = list.AddComponent<ScrollList>();
        var content = Ui.Node(w, "Btns", list);
        scroll.content = content;
        var extent = Ui.Node(w, "DragBg", list);
        // Clear and with no height yet, so it shows nothing at first; the panel keeps the sprite
        // in dragBg and can give it a size later.
        panel.dragBg = Ui.Sprite(extent, "white", 640, 0, Color4.Clear);
        panel.btns = content;
        panel.spring = scroll;
        var locked = list.AddComponent<LockedStageTap>();
        (locked.panel, locked.list) = (panel, scroll);

        // the bars are drawn over the list, so rows slide under them
        var top = Ui.Node(w, "TopBar", null, 0, 545);
        // The bar must stay opaque, or the rows sliding beneath would show through. Centred at 545
        // and 190 high, it covers 450 to 640, and the bottom bar covers -640 to -560; the list is
        // seen between them.
        Ui.Sprite(top, "white", 900, 190, new Color4(0.09f, 0.11f, 0.19f, 1f));
        Ui.SpriteNode(w, "edge", top, "white", 0, -95, 900, 3, new Color4(1, 1, 1, 0.10f));
        Ui.LabelNode(w, "title", top, "S T A G E S", 0, 38, 40, Ui.Paper);
        var wallet = Ui.Node(w, "Wallet", top, -170, -35);
        Ui.Sprite(wallet, "button", 200, 62, new Color4(1, 1, 1, 0.12f));
        Ui.SpriteNode(w, "coin", wallet, "coin", -66, 0, 40, 40);
        panel.goldTxt = Ui.LabelNode(w, "goldTxt", wallet, "0", 10, 1, 28, Ui.Paper);
        var video = Ui.Node(w, "RewardAdBtn", top, 150, -35);
        Ui.Sprite(video, "button", 250, 62, Ui.Accent);
        Ui.SpriteNode(w, "icon", video, "icon_video", -88, 2, 36, 36, Ui.Ink);
        var videoCaption = Ui.LabelNode(w, "caption", video, "90 FREE", 18, 3, 26, Ui.Ink);
        Ui.Button(video, 250, 62, panel.showRewardAd);
        VideoButton.On(video, videoCaption, videoCaption.Text);
        panel.rewardAdBtn = video;

        var bottom = Ui.Node(w, "BottomBar", null, 0, -600);
        Ui.Sprite(bottom, "white", 900, 80, new Color4(0.09f, 0.11f, 0.19f, 1f));
        // The way home exists only where a TITLE scene is registered, so the button cannot lead to
        // a scene that is missing.
        if (w.HasScene("TITLE")) Ui.ChangesScene(Ui.IconButton(w, "BackBtn", bottom, "icon_home", -290, 0, 64, Ui.Paper, panel.backMenu));
        StageJumpBar.Build(w, bottom, panel);
        // the promotion of one of the publisher's other games: its tile, opening its store page
        var promo = Ui.Node(w, "PromotionBtn", bottom, 285, 0);
        // The promoted game is read once, while the scene is being built; a later change of the
        // setting does not alter this tile.
        Ui.Sprite(promo, PromoGames.PictureOf(BrickVolley.Game.State.GameState.Of(w).Services.LinkSettings.PromotedGame), 62, 62);
        Ui.Button(promo, 70, 70, panel.showPromotion);
        // Called after the bars are made, so that both of its panels lie over them.
        var mine = MyStages(w);
        Ui.TextButton(w, "MyStagesBtn", top, "MY STAGES", 245, 38, 190, 54, Color4.FromBytes(190, 172, 255), mine.open);
        // Lists the scene's top-level groups, the two overlay panels included and the backdrop
        // left out. A new group made without a parent has to be added here by hand.
        panel.panels = new[] { list, top, bottom, mine.panel, mine.codePanel };
    }

    private static readonly Color4 Soft = Color4.FromBytes(218, 222, 232);

    /// <summary>The tab of the player's own stages and the panel that takes a pasted code.</summary>
    private static MyStagesPanel MyStages(World w)
    {
        var panel = Ui.Panel(w, "MyStagesPanel", null, 680, 1120, out _, "MY STAGES");
        // the tab's controller stays on while its panels come and go, so the back key and the list find it
        var mine = w.CreateObject("MyStages").AddComponent<MyStagesPanel>();
        mine.panel = panel;
        var card = panel.FindChild("card")!;
        // The number of rows is fixed by VisibleRows, however many stages the player has; UP and
        // DOWN change what the rows show. Rows are 108 apart and 96 high, so seven fit above the
        // buttons at -390; an eighth would run into them.
        var rows = new ShelfRow[MyStagesPanel.VisibleRows];
        for (int i = 0; i < rows.Length; i++)
        {
            // A copy for the two lambdas, as the loop variable is shared by its rounds. The number
            // they pass is the row's place on the screen, not that of a stage.
            int row = i;
            var o = Ui.Node(w, "Row" + i, card, 0, 380 - 108 * i);
            Ui.Sprite(o, "button", 620, 96, Color4.FromBytes(232, 236, 245));
            var r = new ShelfRow { Root = o };
            r.Name = Ui.LabelNode(w, "name", o, "", -290, 16, 26, Ui.Ink, TextAlign.Left);
            r.Note = Ui.LabelNode(w, "note", o, "", -290, -20, 17, Ui.Ink, TextAlign.Left);
            r.Stars = Ui.SpriteNode(w, "stars", o, "star_1", 30, 16, 90, 32);
            r.Play = Ui.TextButton(w, "PlayBtn", o, "PLAY", 150, 0, 110, 64, Ui.Accent, () => mine.PlayRow(row));
            Ui.ChangesScene(r.Play);
            r.Edit = Ui.TextButton(w, "EditBtn", o, "EDIT", 260, 0, 100, 64, Soft, () => mine.EditRow(row));
            Ui.ChangesScene(r.Edit);
            rows[i] = r;
        }
        mine.rows = rows;
        // This text lies at the height of the second and third rows, so it is readable only while
        // those are hidden.
        mine.emptyTxt = Ui.LabelNode(w, "empty", card, "NO STAGES OF YOUR OWN YET:\nMAKE ONE, OR PASTE A CODE", 0, 200, 26, Ui.Ink);
        Ui.TextButton(w, "UpBtn", card, "UP", -250, -390, 110, 60, Soft, mine.scrollUp);
        Ui.TextButton(w, "DownBtn", card, "DOWN", -130, -390, 110, 60, Soft, mine.scrollDown);
        Ui.TextButton(w, "CodeBtn", card, "PLAY A CODE", 120, -390, 260, 64, Ui.Teal, mine.openCode);
        // Making a new stage is offered only when the editor scene is registered.
        if (w.HasScene(EditorScene.Name)) Ui.ChangesScene(Ui.TextButton(w, "NewBtn", card, "MAKE A STAGE", -120, -475, 260, 64, Ui.Accent, mine.newStage));
        Ui.TextButton(w, "CloseBtn", card, "CLOSE", 160, -475, 200, 64, Soft, mine.close);

        // Made after the stage tab, so it is drawn over it when both are open.
        var code = Ui.Panel(w, "CodePanel", null, 640, 760, out _, "PLAY A CODE");
        var codeCard = code.FindChild("card")!;
        Ui.Sprite(Ui.Node(w, "box", codeCard, 0, 150), "button", 560, 230, Color4.FromBytes(232, 236, 245));
        mine.codeTxt = Ui.LabelNode(w, "code", codeCard, "-", 0, 150, 20, Ui.Ink);
        mine.codeMessage = Ui.LabelNode(w, "message", codeCard, "", 0, -5, 19, Ui.Ink);
        Ui.TextButton(w, "PasteBtn", codeCard, "PASTE", -150, -90, 220, 72, Ui.Accent, mine.paste);
        Ui.TextButton(w, "ClearBtn", codeCard, "CLEAR", 150, -90, 220, 72, Soft, mine.clearCode);
        Ui.TextButton(w, "PlayBtn", codeCard, "PLAY", -150, -185, 220, 72, Ui.Teal, mine.playCode);
        Ui.TextButton(w, "SaveBtn", codeCard, "SAVE", 150, -185, 220, 72, Ui.Teal, mine.saveCode);
        Ui.TextButton(w, "CloseBtn", codeCard, "CLOSE", 0, -290, 220, 64, Soft, mine.closeCode);
        mine.codePanel = code;
        // The controller sits on an object of its own, outside both panels, so it has to be told
        // which panels it owns.
        Ui.OwnPanels(mine, panel, code);
        return mine;
    }

    /// <summary>The template of one stage button.</summary>
    public static GameObject Button(World w, GameObject? parent)
    {
        // The picture, the number 1 and the star image are only starting values, and the star is
        // hidden until it is switched on. The click area is 140 wide, slightly more than the 132
        // of the picture, and the button is marked as one that leaves the scene.
        var o = w.CreateObject("STAGE", parent);
        var btn = o.AddComponent<StageBtn>();
        btn.img = Ui.Sprite(o, "stage_01", 132, 132);
        btn.stageTxt = Ui.LabelNode(w, "stageTxt", o, "1", 0, 10, 44, Color4.White, outline: false);
        btn.star = Ui.SpriteNode(w, "star", o, "star_1", 0, -44, 104, 36);
        btn.star.GameObject.SetActive(false);
        Ui.Button(o, 140, 140, btn.btnClick).ChangesScene = true;
        return o;
    }
}
