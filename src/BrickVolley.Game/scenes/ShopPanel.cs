/*
 * Holds a small coin label that refreshes itself and the builder of the shop panel. Build creates
 * the ShopController first, lays out the two tabs with their pages and the result box, then hands
 * the controller the nodes it has to switch or write to. Clicks go to the controller, and the
 * product buttons pass their own node along. The panel is returned switched off, so the caller
 * gets a shop that still has to be opened.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Scenes;

/// <summary>Shows the player's coins wherever it is placed, always current.</summary>
public sealed class CoinCounter : GameComponent
{
    public Label label = null!;
    /// <summary>
    /// Starts at a value no ordinary coin count has, so the first Update writes the label even when
    /// the player has 0 coins.
    /// </summary>
    private int _shown = int.MinValue;

    protected override void Update()
    {
        // Polling each frame needs no notice from the code that changes the coins; this test keeps
        // the text from being rebuilt while the count stands still.
        if (_shown == Vars.coin) return;
        _shown = Vars.coin;
        label.Text = _shown.ToString();
    }
}

/// <summary>The shop panel: a coin page and a pack page, the purchase result on top.</summary>
public static class ShopPanel
{
    private static readonly Color4 CardTint = Color4.FromBytes(232, 236, 245);

    /// <summary>Builds the shop panel under <paramref name="parent"/> with its controller, which answers to <paramref name="host"/>.</summary>
    public static ShopController Build(World w, GameObject parent, IShopHost host)
    {
        var panel = Ui.Panel(w, "ShopPanel", parent, 660, 960, out _, "SHOP");
        var gm = panel.AddComponent<ShopController>();
        gm.host = host;
        // Only a host that is itself a component can own the panel; with another kind of host this
        // step is skipped.
        if (host is Component owner) Ui.OwnPanels(owner, panel); // the scene's controller closes the shop with the back key
        var card = panel.FindChild("card")!;
        Ui.IconButton(w, "CloseBtn", card, "icon_close", 280, 430, 76, Color4.FromBytes(220, 224, 232), gm.closeShop);

        var wallet = Ui.Node(w, "Wallet", card, 0, 330);
        Ui.SpriteNode(w, "coin", wallet, "coin", -70, 0, 44, 44);
        var shopCoinTxt = Ui.LabelNode(w, "shopCoinTxt", wallet, "0", 10, 0, 36, Ui.Ink, TextAlign.Left);

        var coinTab = Ui.Node(w, "CoinTab", card, -135, 240);
        var coinBtn = Ui.Sprite(coinTab, "button", 250, 78, Color4.White);
        Ui.LabelNode(w, "caption", coinTab, "COINS", 0, 3, 30, Ui.Ink);
        Ui.Button(coinTab, 250, 78, gm.setCoin);
        var packTab = Ui.Node(w, "PackTab", card, 135, 240);
        // Grey marks the tab that is not chosen. It has to agree with the pages below, where the
        // coin page starts on and the pack page is switched off.
        var packBtn = Ui.Sprite(packTab, "button", 250, 78, Color4.Grey);
        Ui.LabelNode(w, "caption", packTab, "PACKS", 0, 3, 30, Ui.Ink);
        Ui.Button(packTab, 250, 78, gm.setPack);

        var coins = Ui.Node(w, "CoinPanel", card, 0, -40);
        for (int k = 1; k <= 6; k++)
        {
            // Turns the product number into two columns and three rows: k = 4 gives column 1 and
            // row 1, so x 150 and y 20 within the coin page.
            int col = (k - 1) % 2, row = (k - 1) / 2;
            Product(w, coins, gm, k, -150 + 300 * col, 170 - 150 * row, 280, 132,
                ShopProducts.Grant(k).Coins.ToString(), null);
        }
        var video = Ui.Node(w, "VideoBtn", coins, 0, -300);
        Ui.Sprite(video, "button", 520, 92, Ui.Accent);
        Ui.SpriteNode(w, "icon", video, "icon_video", -180, 3, 52, 52, Ui.Ink);
        var videoCaption = Ui.LabelNode(w, "caption", video, "WATCH A VIDEO: 90 FREE", 30, 3, 28, Ui.Ink);
        Ui.Button(video, 520, 92, () => gm.buyCoin(video));
        VideoButton.On(video, videoCaption, videoCaption.Text);

        var packs = Ui.Node(w, "PackPanel", card, 0, -40);
        // The amounts of the two packs are typed in here, whereas the coin page reads its own from
        // ShopProducts.Grant. A change to what products 7 and 8 grant needs a change here too.
        Product(w, packs, gm, 7, 0, 110, 560, 200, "500", "+3 OF EACH BOOSTER");
        Product(w, packs, gm, 8, 0, -130, 560, 200, "2000", "+15 OF EACH BOOSTER");
        packs.SetActive(false);

        var result = Ui.Node(w, "ShopResultPanel", card);
        Ui.Sprite(result, "panel", 560, 420, Color4.FromBytes(38, 46, 70));
        // Gives the box a click area with nothing to do, and without press feedback it does not
        // behave like a button to the eye.
        Ui.Button(result, 560, 420, () => { }).PressFeedback = false;
        var resultTxt = Ui.LabelNode(w, "resultTxt", result, "", 0, 0, 40, Ui.Paper);
        result.SetActive(false);
        gm.shopPanel = panel;
        gm.shopCoinTxt = shopCoinTxt;
        gm.coinBtn = coinBtn;
        gm.packBtn = packBtn;
        gm.coinPanel = coins;
        gm.packPanel = packs;
        gm.resultPanel = result;
        gm.resultTxt = resultTxt;
        panel.SetActive(false);
        return gm;
    }

    /// <summary>A product button named "buyBtn_k" with its price label "buyBtn_k_cost".</summary>
    private static void Product(World w, GameObject parent, ShopController gm, int k, float x, float y, float width, float height, string coins, string? extra)
    {
        // The node's name carries the product number, and buyProduct receives the node rather than
        // k, so the name must keep this form. k counts from 1 while iapCost counts from 0: product
        // 8 reads entry 7, so the table needs at least eight prices.
        var o = Ui.Node(w, "buyBtn_" + k, parent, x, y);
        Ui.Sprite(o, "panel", width, height, CardTint);
        float left = -width / 2 + 50;
        Ui.SpriteNode(w, "coin", o, "coin", left, extra == null ? 22 : 40, 46, 46);
        Ui.LabelNode(w, "amount", o, coins, left + 36, extra == null ? 22 : 40, 34, Ui.Ink, TextAlign.Left);
        if (extra != null)
        {
            Ui.SpriteNode(w, "b1", o, "icon_hpdown", left + 10, -30, 34, 34, Ui.Coral);
            Ui.SpriteNode(w, "b2", o, "icon_add30", left + 50, -30, 34, 34, Ui.Teal);
            Ui.SpriteNode(w, "b3", o, "icon_powerup", left + 90, -30, 34, 34, Ui.Accent);
            Ui.LabelNode(w, "extra", o, extra, left + 120, -30, 22, Ui.Ink, TextAlign.Left);
        }
        // The price is placed from the right edge: x 60 on a card 280 wide, 200 on one 560 wide.
        // Without an extra line it drops to -32, under the amount; with one it sits at mid-height,
        // to the right of both lines.
        float px = width / 2 - 80, py = extra == null ? -32 : 0;
        Ui.SpriteNode(w, "priceBg", o, "button", px, py, 130, 56, Ui.Teal);
        // the shop writes the price text into this label, found by its name
        Ui.LabelNode(w, "buyBtn_" + k + "_cost", o, GameState.Of(w).Vars.iapCost[k - 1], px, py + 2, 24, Ui.Ink);
        Ui.Button(o, width, height, () => gm.buyProduct(o));
    }
}
