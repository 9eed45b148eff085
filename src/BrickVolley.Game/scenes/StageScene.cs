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
        panel.dragBg = Ui.Sprite(extent, "white", 640, 0, Color4.Clear);
        panel.btns = content;
        panel.spring = scroll;
        var locked = list.AddComponent<LockedStageTap>();
        (locked.panel, locked.list) = (panel, scroll);

        // the bars are drawn over the list, so rows slide under them
        var top = Ui.Node(w, "TopBar", null, 0, 545);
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
        if (w.HasScene("TITLE")) Ui.ChangesScene(Ui.IconButton(w, "BackBtn", bottom, "icon_home", -290, 0, 64, Ui.Paper, panel.backMenu));
        StageJumpBar.Build(w, bottom, panel);
        // the promotion of one of the publisher's other games: its tile, opening its store page
        var promo = Ui.Node(w, "PromotionBtn", bottom, 285, 0);
        Ui.Sprite(promo, PromoGames.PictureOf(BrickVolley.Game.State.GameState.Of(w).Services.LinkSettings.PromotedGame), 62, 62);
        Ui.Button(promo, 70, 70, panel.showPromotion);
        panel.panels = new[] { list, top, bottom };
    }

    /// <summary>The template of one stage button.</summary>
    public static GameObject Button(World w, GameObject? parent)
    {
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
