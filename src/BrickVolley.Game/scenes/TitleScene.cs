/*
 * Assembles the title screen around one TitleManager, which receives nearly every click and keeps
 * references to what it must update. Build makes the logo, the totals and the buttons first and
 * the panels after them, because later nodes are drawn on top. Mode buttons appear only for scenes
 * that are registered. The remaining private methods each build one piece and return what the
 * manager needs of it, or nothing in the case of the logo. The shop comes from ShopPanel and is
 * then adjusted for this screen.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;

namespace BrickVolley.Game.Scenes;

/// <summary>The title hub "TITLE": the logo, the player's totals, the modes, the shop, options, daily present and exit.</summary>
public static class TitleScene
{
    public const string Name = "TITLE";

    private static readonly Color4 Soft = Color4.FromBytes(218, 222, 232);

    public static void Build(World w)
    {
        var bg = Ui.Backdrop(w);

        var root = w.CreateObject("TitleManager");
        var title = root.AddComponent<TitleManager>();
        title.bg = bg;

        var logo = Ui.Node(w, "Logo", null, 0, 355);
        logo.LocalScale = new System.Numerics.Vector3(0.9f, 0.9f, 1);
        Logo(w, logo);

        var totals = Ui.Node(w, "Totals", null, 0, 560);
        // The pills stand 170 apart and are 160 wide, which leaves 10 between neighbours. The
        // returned labels start at "0" and are kept by the manager.
        title.starCountTxt = Pill(w, totals, "Stars", -255, "star");
        title.coinCountTxt = Pill(w, totals, "Coins", -85, "coin");
        title.classicScoreTxt = Pill(w, totals, "Best", 85, "icon_speed", Ui.Accent);
        title.multiPointTxt = Pill(w, totals, "Wins", 255, "icon_powerup", Ui.Teal);

        // the modes from the top down, one under the other as their scenes exist
        var buttons = Ui.Node(w, "BtnPanel", null);
        var play = Ui.ChangesScene(Ui.TextButton(w, "PlayBtn", buttons, "PLAY", 0, 95, 420, 120, Ui.Accent, title.goStage));
        play.FindChild("caption")!.GetComponent<Label>()!.FontSize = 56;
        // y is the middle of the next mode button and moves down only when one is made, so a
        // missing scene leaves no gap. With four modes the step is 88 and the height 76: the last
        // is centred at -284 and ends at -322, 50 above the dock icons. At the normal step of 100
        // it would end at -364, only 8 above them.
        float y = -20;
        // four mode buttons under PLAY stand a little closer, so the last keeps clear of the dock
        float step = new[] { "CLASSIC", "ONESHOT", "MULTI", EditorScene.Name }.Count(w.HasScene) >= 4 ? 88 : 100, h = step - 12;
        if (w.HasScene("CLASSIC")) { Ui.ChangesScene(Ui.TextButton(w, "ClassicBtn", buttons, "CLASSIC", 0, y, 360, h, Ui.Teal, title.goAcade)); y -= step; }
        if (w.HasScene("ONESHOT")) { Ui.ChangesScene(Ui.TextButton(w, "OneShotBtn", buttons, "ONE SHOT", 0, y, 360, h, Ui.Coral, title.oneShotGame)); y -= step; }
        // Unlike its neighbours this button is not marked as changing the scene, because a click
        // does not always leave it.
        if (w.HasScene("MULTI")) { Ui.TextButton(w, "BattleBtn", buttons, "BATTLE", 0, y, 360, h, Ui.Paper, title.goBattle); y -= step; } // leaves only for a signed-in player
        if (w.HasScene(EditorScene.Name)) { Ui.ChangesScene(Ui.TextButton(w, "EditorBtn", buttons, "MAKE A STAGE", 0, y, 360, h, Color4.FromBytes(190, 172, 255), title.goEditor)); y -= step; }
        // the dock at the bottom: shop, options, settings, exit, and under them the outward links
        // (the publisher's social page, this game's store page, the publisher's other games)
        const float row = -420, links = -538;
        Ui.IconButton(w, "ShopBtn", buttons, "icon_shop", -210, row, 96, Ui.Paper, title.openShop);
        Ui.IconButton(w, "OptionBtn", buttons, "buttonicon_sound_01", -70, row, 96, Ui.Paper, title.openOption);
        Ui.IconButton(w, "TitleSettingsBtn", buttons, "icon_settings", 70, row, 96, Ui.Paper, title.openSettings);
        Ui.IconButton(w, "ExitBtn", buttons, "icon_close", 210, row, 96, Ui.Paper, title.gameExit);
        // The icons for rank and achievements are kept so that the title can tint them later; the
        // third link's icon is not needed again, so its result is dropped.
        title.rankIng = LinkButton(w, "RankBtn", buttons, "icon_rank", -150, links, Ui.Coral, title.showRank);
        title.archiveImg = LinkButton(w, "AchiveBtn", buttons, "icon_achieve", 0, links, Ui.Accent, title.showAchive);
        LinkButton(w, "MoreGameBtn", buttons, "icon_more", 150, links, Ui.Teal, title.moreGame);
        title.btnPanel = buttons;

        title.optionPanel = Options(w, title);
        // Built after the options panel, whose corner button can open it, so the settings are
        // drawn over the options.
        title.settingsPanel = SettingsScreen.Build(w, title);
        title.dailyPanel = Daily(w, title);
        title.exitPanel = Exit(w, title);

        // ShopPanel.Build switches off the shop panel itself, not this parent. The layer stays on,
        // and it is the layer that goes into the list of panels below.
        var shopLayer = w.CreateObject("ShopLayer");
        var shop = ShopPanel.Build(w, shopLayer, title);
        // the title's shop keeps its own manners: silent tabs, results in the log, no double-chance offer
        shop.SilentTabs = true;
        shop.LogsResults = true;
        shop.VideoLogLine = "myreward2";
        title.shop = shop;
        title.panels = new[] { logo, totals, buttons, title.optionPanel, title.settingsPanel.GameObject, title.dailyPanel, title.exitPanel, shopLayer };
        // The shop is absent here because ShopPanel.Build has already registered it: the title is
        // passed as host and is a component, so it became the owner there.
        Ui.OwnPanels(title, title.optionPanel, title.settingsPanel.GameObject, title.dailyPanel, title.exitPanel);
    }

    private static void Logo(World w, GameObject logo)
    {
        // a few bricks and a flying ball behind the name
        var colours = new[] { Color4.FromBytes(53, 79, 130), Color4.FromBytes(90, 110, 160), Color4.FromBytes(255, 159, 170), Color4.FromBytes(193, 206, 73) };
        for (int i = 0; i < 7; i++)
        {
            // Rounds 1 and 4 give triangles, brick_tri_2 and brick_tri_1, and the other five give
            // squares. The formula keeps the triangle number between 1 and 4, the range of sprite
            // names that exist for it.
            string sprite = i % 3 == 1 ? "brick_tri_" + (1 + i % 4) : "brick";
            Ui.SpriteNode(w, "b" + i, logo, sprite, -195 + 65 * i, 130 - (i % 2) * 20, 60, 60, colours[i % colours.Length]);
        }
        Ui.LabelNode(w, "name", logo, "BRICK", 0, 10, 120, Ui.Paper);
        Ui.LabelNode(w, "name2", logo, "VOLLEY", 0, -105, 104, Ui.Accent);
        // The dots climb from (-170, -200) to (0, -70) while their opacity grows from 0.35 to
        // 0.85, so they read as the path of the ball drawn just beyond the last one.
        for (int i = 0; i < 6; i++)
            Ui.SpriteNode(w, "dot" + i, logo, "guide_dot", -170 + 34 * i, -200 + 26 * i, 12, 12, new Color4(1, 1, 1, 0.35f + 0.1f * i));
        Ui.SpriteNode(w, "ball", logo, "ball", 40, -50, 30, 30, Ui.Accent);
    }

    /// <summary>A smaller round button whose white icon the title tints.</summary>
    private static Sprite LinkButton(World w, string name, GameObject parent, string icon, float x, float y, Color4 colour, Action onClick)
    {
        var o = Ui.IconButton(w, name, parent, icon, x, y, 84, colour, onClick);
        // Relies on Ui.IconButton naming its picture "icon"; under another name the lookup would
        // find nothing and building the title would fail. The white set next replaces whatever
        // colour the icon came with, while the button keeps the one passed in.
        var img = o.FindChild("icon")!.GetComponent<Sprite>()!;
        img.Color = Color4.White;
        return img;
    }

    private static Label Pill(World w, GameObject parent, string name, float x, string icon, Color4? tint = null)
    {
        var o = Ui.Node(w, name, parent, x, 0);
        Ui.Sprite(o, "button", 160, 64, new Color4(1, 1, 1, 0.12f));
        Ui.SpriteNode(w, "icon", o, icon, -52, 0, 38, 38, tint ?? Color4.White);
        var value = Ui.LabelNode(w, "value", o, "0", 14, 1, 28, Ui.Paper);
        // Centred at 14, a width of 88 reaches from -30 to 58: the icon ends at -33 and the pill
        // at 80, so a long number touches neither.
        FitLabel.On(value, 88); // between the icon and the end of the pill
        return value;
    }

    /// <summary>The keyboard's controls, listed under the sound switches.</summary>
    public const string KeyList =
        "DRAG AND RELEASE: AIM AND FIRE\n" +
        "LEFT/RIGHT, WHEEL: FINE AIM (SHIFT: FINER)\n" +
        "UP: AIM, SPACE OR ENTER: FIRE\n" +
        "HOLD F: FAST-FORWARD   ESC: PAUSE, BACK\n" +
        "HOME/END, PAGE UP/DOWN: STAGE LIST\n" +
        "F11: FULLSCREEN   CTRL+V: PASTE A CODE";

    /// <summary>The stage editor's keys, under their own heading.</summary>
    public const string EditorKeyList =
        "CTRL+Z: UNDO   CTRL+Y: REDO   T: TEST PLAY\n" +
        "M: MIRROR   F: FILL   P: PAINT   E: ERASER\n" +
        "COMMA, PERIOD: PIECE BEFORE, AFTER\n" +
        "ARROWS, SPACE: MOVE, PAINT   0-9: HIT POINTS";

    /// <summary>
    /// The line height is what the options panel reckons with when it stacks its two key lists, so
    /// it must match how far apart the lines are really drawn at this text size.
    /// </summary>
    public const float KeyTextSize = 19, KeyLineHeight = 19;

    /// <summary>The middle of a block of lines whose top is at <paramref name="top"/>.</summary>
    private static float BlockMiddle(float top, string lines) => top - lines.Split('\n').Length * KeyLineHeight / 2;

    private static GameObject Options(World w, TitleManager title)
    {
        var panel = Ui.Panel(w, "OptionPanel", null, 560, 720, out _, "OPTIONS");
        var card = panel.FindChild("card")!;
        var sound = Ui.Node(w, "SoundBtn", card, -120, 170);
        Ui.Sprite(sound, "button_round", 130, 130, Ui.Teal);
        title.sndImg = Ui.SpriteNode(w, "icon", sound, "buttonicon_sound_01", 0, 4, 72, 72, Ui.Ink);
        Ui.Button(sound, 130, 130, title.setSound);
        Ui.LabelNode(w, "hint", card, "SOUND EFFECTS", -120, 80, 24, Ui.Ink);
        // the music switch beside it
        var music = Ui.Node(w, "MusicBtn", card, 120, 170);
        Ui.Sprite(music, "button_round", 130, 130, Ui.Teal);
        title.bgmImg = Ui.SpriteNode(w, "icon", music, "buttonicon_music_01", 0, 4, 72, 72, Ui.Ink);
        Ui.Button(music, 130, 130, title.setMusic);
        Ui.LabelNode(w, "hint", card, "MUSIC", 120, 80, 24, Ui.Ink);
        // the play keys and, under their heading, the editor's, one block under the other above CLOSE
        var keyInk = Color4.FromBytes(70, 78, 100);
        Ui.LabelNode(w, "keysTitle", card, "KEYS", 0, 30, 26, Ui.Ink);
        // Labels are placed by their middle, so the top is turned into one: six lines of 19 make
        // 114, and from a top of 8 the middle is -49.
        Ui.LabelNode(w, "keys", card, KeyList, 0, BlockMiddle(8, KeyList), KeyTextSize, keyInk);
        // The end of the first block less a gap of 14, here -120. The editor's four lines then run
        // from -146 to -222, and CLOSE begins at -250. One more line in either list still fits,
        // two would reach the button.
        float editorTop = 8 - KeyList.Split('\n').Length * KeyLineHeight - 14;
        Ui.LabelNode(w, "editorKeysTitle", card, "IN THE EDITOR", 0, editorTop - 10, 21, Ui.Ink);
        Ui.LabelNode(w, "editorKeys", card, EditorKeyList, 0, BlockMiddle(editorTop - 26, EditorKeyList), KeyTextSize, keyInk);
        Ui.TextButton(w, "CloseBtn", card, "CLOSE", 0, -290, 260, 80, Soft, title.closeOption);
        Ui.IconButton(w, "SettingsBtn", card, "icon_settings", 210, 290, 72, Soft, title.openSettings);
        return panel;
    }

    private static GameObject Daily(World w, TitleManager title)
    {
        var panel = Ui.Panel(w, "DailyPanel", null, 640, 640, out _, "DAILY PRESENT");
        var card = panel.FindChild("card")!;
        var reward = panel.AddComponent<DailyReward>();
        // Only what the tiles show: nothing is granted from this table, so it has to be kept in
        // step with what DailyReward gives. The loop below expects seven entries.
        var presents = new (string Icon, string Text, Color4 Tint)[]
        {
            ("icon_hpdown", "x1", Ui.Coral), ("icon_add30", "x1", Ui.Teal), ("icon_powerup", "x1", Ui.Accent), ("coin", "100", Color4.White),
            ("icon_hpdown", "x2", Ui.Coral), ("icon_powerup", "+1 +1", Ui.Accent), ("coin", "300", Color4.White),
        };
        for (int i = 0; i < 7; i++)
        {
            // Four tiles in the upper row, from -210 to 210, and three in the lower, from -140 to
            // 140, so both are centred. Day 5 has i = 4 and starts the lower row at -140.
            float x = i < 4 ? -210 + 140 * i : -140 + 140 * (i - 4);
            float y = i < 4 ? 120 : -30;
            var tile = Ui.Node(w, "Day" + (i + 1), card, x, y);
            // The array is filled, not created, here, so DailyReward must already hold one with at
            // least seven places.
            reward.objs[i] = Ui.Sprite(tile, "panel", 120, 130, Color4.FromBytes(225, 230, 240));
            Ui.LabelNode(w, "day", tile, "DAY " + (i + 1), 0, 44, 18, Ui.Ink);
            Ui.SpriteNode(w, "icon", tile, presents[i].Icon, 0, 2, 50, 50, presents[i].Tint);
            Ui.LabelNode(w, "what", tile, presents[i].Text, 0, -44, 20, Ui.Ink);
        }
        // A child of the card and not of a tile, made after the tiles so that it is drawn over
        // them wherever it is moved. It starts in the card's middle.
        reward.check = Ui.SpriteNode(w, "check", card, "star", 0, 0, 44, 44).GameObject;
        Ui.TextButton(w, "CloseBtn", card, "GOT IT", 0, -210, 280, 88, Ui.Accent, title.closeDaily);
        return panel;
    }

    /// <summary>
    /// Both answers go to the manager; this method only lays out the question and decides nothing
    /// itself.
    /// </summary>
    private static GameObject Exit(World w, TitleManager title)
    {
        var panel = Ui.Panel(w, "ExitPanel", null, 520, 380, out _, "QUIT THE GAME?");
        var card = panel.FindChild("card")!;
        Ui.TextButton(w, "YesBtn", card, "QUIT", -110, -60, 190, 88, Ui.Coral, title.exitYes);
        Ui.TextButton(w, "NoBtn", card, "STAY", 110, -60, 190, 88, Ui.Teal, title.exitNo);
        return panel;
    }
}
