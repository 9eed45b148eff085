/*
 * Runs the stage's shop through purchases, rewarded videos, page switches and the trip home,
 * checking coins and boosters in the static Vars, the saved values and the text on screen. Each
 * test builds a fresh stage with Harness.Stage, calls the GameManager methods directly and answers
 * the overlay card by clicking its buttons. Results arrive as frames pass, so the tests step
 * simulated frames at 60 to the second before they look. Tests that expect 0 coins rely on the
 * stage starting with none.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Platform;
using BrickVolley.Game.State;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.Modes;

public sealed class ShopTests
{
    /// <summary>
    /// Calls the button's handler directly, with no pointer involved, then steps one frame so the
    /// answer can take effect. A missing overlay or button throws here, so each click also proves
    /// that the card is up.
    /// </summary>
    private static void Click(Harness h, string overlay, string button)
    {
        var b = h.World.Find(overlay)!.FindChild("card/" + button)!.GetComponent<Button>()!;
        b.OnClick!();
        h.Frames(1);
    }

    /// <summary>
    /// Looks in the whole world first and falls back to the pack panel's own children when that
    /// finds nothing.
    /// </summary>
    private static GameObject ProductButton(Harness h, int k) => h.World.Find("buyBtn_" + k)
        ?? h.Gm.packPanel!.FindChild("buyBtn_" + k)!;

    [Theory]
    // product, coins before, boosters before -> coins after, boosters after
    [InlineData(1, 0, 0, 300, 0)]
    [InlineData(6, 10, 0, 20010, 0)]
    [InlineData(7, 0, 1, 500, 4)]
    [InlineData(8, 100, 2, 2100, 17)]
    public void A_completed_purchase_grants_its_product_and_saves_it(int product, int coins, int boosters, int coinsAfter, int boostersAfter)
    {
        var h = Harness.Stage();
        var gm = h.Gm;
        Vars.coin = coins;
        // The three boosters start equal, so one expected number serves for all of them: product 7
        // turns 1 into 4, product 8 turns 2 into 17.
        Vars.addBall = Vars.hpDown = Vars.powerUp = boosters;
        gm.shopOpen();
        // Products 7 and 8 are sold on the pack page, which must be showing before their buttons
        // are used.
        if (product >= 7) gm.setPack();
        gm.buyProduct(ProductButton(h, product));
        Assert.Equal(product, gm.buyIdx);
        Assert.True(gm.isPuchase);
        Assert.True(Services.OverlayOpen);

        h.PressKey(Key.Back); // the store's card takes the back key as its cancel...
        Assert.True(gm.shopPanel!.ActiveSelf); // ...and the shop stays open behind it
        Assert.Equal(coins, Vars.coin);
        Assert.Equal("PUCHASE\nCANCEL!!", gm.resultTxt!.Text);
        // A little over two seconds: the result message has run out and the pending state is
        // cleared, so the same product can be bought again from a clean start.
        h.Frames(130);
        Assert.False(gm.isPuchase);
        Assert.Equal(0, gm.buyIdx);

        gm.buyProduct(ProductButton(h, product));
        Click(h, "SandboxStore", "BuyBtn");
        Assert.Equal(coinsAfter, Vars.coin);
        Assert.Equal(coinsAfter, h.Store.GetInt("coin"));
        Assert.Equal(boostersAfter, Vars.powerUp);
        // Only the packs raise the boosters; the coin products leave them at 0, with no grant to
        // look for in the save.
        if (boostersAfter > boosters)
        {
            Assert.Equal(boostersAfter, h.Store.GetInt("addBall"));
            Assert.Equal(boostersAfter, h.Store.GetInt("hpDown"));
            Assert.Equal("x" + boostersAfter, gm.item_hpDown!.FindChild("itemCountTxt")!.GetComponent<Label>()!.Text);
        }
        Assert.Equal("PUCHASE\nCOMPLETED!!", gm.resultTxt!.Text);
        Assert.False(Services.OverlayOpen);
    }

    [Theory]
    [InlineData("DeclineBtn", "PUCHASE\nFAILED!!\n\nTRY AGAIN")]
    [InlineData("CancelBtn", "PUCHASE\nCANCEL!!")]
    public void A_failed_or_cancelled_purchase_grants_nothing(string choice, string text)
    {
        var h = Harness.Stage();
        var gm = h.Gm;
        gm.shopOpen();
        gm.buyProduct(ProductButton(h, 3));
        Click(h, "SandboxStore", choice);
        Assert.Equal(0, Vars.coin);
        Assert.Equal(text, gm.resultTxt!.Text);
        // A missing key says more than a 0 would: the refused purchase did not write the coins at
        // all.
        Assert.False(h.Store.HasKey("coin"));
    }

    [Fact]
    public void The_store_always_answers_even_when_left_alone()
    {
        var h = Harness.Stage();
        h.Gm.shopOpen();
        h.Gm.buyProduct(ProductButton(h, 2));
        // Turns the store's timeout from seconds into frames, with ten more as margin; no button
        // is clicked, so the card must close by itself.
        h.Frames((int)(SandboxStore.AnswerTimeout * 60) + 10);
        Assert.False(Services.OverlayOpen);
        Assert.Equal(0, Vars.coin);
        h.Frames(130);
        Assert.False(h.Gm.isPuchase);
    }

    [Fact]
    public void While_a_purchase_is_pending_the_game_takes_no_input()
    {
        var h = Harness.Stage();
        var gm = h.Gm;
        gm.shopOpen();
        // The shop is closed again and the flag set by hand, so that the pending purchase alone,
        // and not an open panel, is what holds back the pause and the shot.
        gm.closeShop();
        gm.isPuchase = true;
        h.PressKey(Key.Back);
        Assert.False(gm.isPause);
        h.Fire(60);
        Assert.False(gm.isShot);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_a_watched_one_pays_once()
    {
        var h = Harness.Stage();
        var gm = h.Gm;
        gm.shopOpen();
        gm.buyCoin(null);
        // One second in, well short of the full length that the second video is given below.
        h.Frames(60);
        Click(h, "HouseAdVideo", "CloseBtn");
        h.Frames(60); // the hooks' own path comes 0.5 s later
        Assert.Equal(0, Vars.coin);

        h.Frames((int)(HouseAds.VideoGapSeconds * 60)); // the next video is ready three minutes after the last
        gm.buyCoin(null);
        // Five frames beyond the full length, so this close counts as watched.
        h.Frames((int)(HouseAds.VideoSeconds * 60) + 5);
        Click(h, "HouseAdVideo", "CloseBtn");
        h.Frames(60);
        Assert.Equal(GameManager.VideoReward, Vars.coin);
        gm.showAdComplete(); // a late report of the same video
        Assert.Equal(GameManager.VideoReward, Vars.coin);
        Assert.Equal(GameManager.VideoReward, h.Store.GetInt("coin"));
    }

    [Fact]
    public void The_video_ready_notice_reaches_the_stage_controller()
    {
        var h = Harness.Stage();
        // The button starts hidden, so only the notice can be what shows it.
        h.Gm.rewardAdBtn = h.World.CreateObject("RewardAdBtn");
        h.Gm.rewardAdBtn.SetActive(false);
        AdMobManager.Instance!.HandleRewardBasedVideoLoaded(null, EventArgs.Empty);
        Assert.True(h.Gm.rewardAdBtn.ActiveSelf);
        Assert.True(AdMobManager.Instance.isRewardAdsReady());
    }

    [Fact]
    public void Pages_switch_once_and_the_pack_prices_come_from_the_price_table()
    {
        var h = Harness.Stage();
        var gm = h.Gm;
        gm.shopOpen();
        Assert.True(gm.coinPanel!.ActiveSelf);
        Assert.Equal("$ 2.9", h.World.Find("buyBtn_1_cost")!.GetComponent<Label>()!.Text);
        gm.setPack();
        // The repeated call must leave the pack page as it is, not switch back or move on.
        gm.setPack();
        Assert.Equal(2, gm.shopType);
        Assert.False(gm.coinPanel.ActiveSelf);
        Assert.Equal("$ 29.9", h.World.Find("buyBtn_8_cost")!.GetComponent<Label>()!.Text);
        gm.closeShop();
        Assert.False(gm.isShop);
    }

    [Fact]
    public void A_house_card_stays_on_top_when_the_scene_changes_under_it()
    {
        var h = Harness.Stage();
        h.Gm.goHome();
        Assert.True(Services.OverlayOpen);
        h.Frames(20); // the stage list loads under the card
        Assert.Equal("STAGE", h.World.CurrentScene);
        // The last root counts as the topmost, so the card must still come last after the new
        // scene has added its own objects.
        Assert.Equal("HouseAdInterstitial", h.World.Roots[^1].Name);
        Click(h, "HouseAdInterstitial", "CloseBtn");
        Assert.False(Services.OverlayOpen);
    }
}
