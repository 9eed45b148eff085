using System.Globalization;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

/// <summary>The shop of the stage scene: coins and booster packs for money, coins for a rewarded video.</summary>
public sealed partial class GameManager : BrickVolley.Game.Scenes.IShopOwner
{
    public const int VideoReward = ShopProducts.VideoReward;

    public static (int Coins, int Boosters) Grant(int product) => ShopProducts.Grant(product);

    private void SetLabel(string objectName, string text)
    {
        var label = World.Find(objectName)?.GetComponent<Label>();
        if (label != null) label.Text = text;
    }

    public void shopOpen()
    {
        AdMobManager.Instance?.bannerShow_1();
        Sfx.Play("snd_btn", 1);
        shopInit();
    }

    public void shopInit()
    {
        AdMobManager.Instance?.bannerShow_1();
        isShop = true;
        shopPanel?.SetActive(true);
        if (shopType == 2)
        {
            if (coinBtn != null) coinBtn.Color = Color4.Grey;
            if (packBtn != null) packBtn.Color = Color4.White;
            coinPanel?.SetActive(false);
            packPanel?.SetActive(true);
            SetLabel("buyBtn_7_cost", Vars.iapCost[6]);
            SetLabel("buyBtn_8_cost", Vars.iapCost[7]);
        }
        else
        {
            if (coinBtn != null) coinBtn.Color = Color4.White;
            if (packBtn != null) packBtn.Color = Color4.Grey;
            coinPanel?.SetActive(true);
            packPanel?.SetActive(false);
            SetLabel("buyBtn_1_cost", Vars.iapCost[0]);
        }
        checkCoin();
        shopResultPanel?.SetActive(false);
    }

    public void setCoin() => SetShopPage(1);
    public void setPack() => SetShopPage(2);

    private void SetShopPage(int page)
    {
        Sfx.Play("snd_btn", 1);
        if (shopType == page) return;
        shopType = page;
        shopInit();
    }

    public void closeShop()
    {
        Sfx.Play("snd_btn", 1);
        isShop = false;
        shopPanel?.SetActive(false);
        // opened over the pause menu (an undo that could not be paid): the menu comes back
        if (Vars.pause) pauseGame();
    }

    public void checkCoin()
    {
        string coins = Vars.coin.ToString(CultureInfo.InvariantCulture);
        if (shopCoinTxt != null) shopCoinTxt.Text = coins;
        if (gameOverCoinTxt != null) gameOverCoinTxt.Text = coins;
    }

    // ---- coins for a rewarded video ----

    public void buyCoin(GameObject? obj)
    {
        Log.Info("myreward3");
        AdMobManager.Instance?.BeginRewardedVideo();
        Services.Ads.ShowRewardedVideo(CompleteMethod);
    }

    public void CompleteMethod(bool completed, string advertiser)
    {
        Log.Info("Closed rewarded from: " + advertiser + " -> Completed " + (completed ? "True" : "False"));
        if (completed) CreditVideoReward();
    }

    /// <summary>A rewarded video finished (the hooks' path): paid only if the video's reward was not paid yet.</summary>
    public void showAdComplete() => CreditVideoReward();

    public void rewardAdLoaded() => rewardAdBtn?.SetActive(true);

    private void CreditVideoReward()
    {
        if (ShopProducts.CreditVideo(World.Store)) checkCoin();
    }

    // ---- purchases ----

    /// <summary>
    /// A product button: records which product it sells (the digit after "buyBtn_" in its name), shows the
    /// waiting screen and asks the store, which answers with a purchase message.
    /// </summary>
    public void buyProduct(GameObject obj)
    {
        if (isPuchase) return;
        Sfx.Play("snd_btn", 1);
        int product = ProductOf(obj.Name);
        if (product < 1 || product > 9) { Log.Warn($"{obj.Name} sells no known product"); return; }
        StartPurchase(product);
    }

    /// <summary>Records the product, shows the waiting screen and asks the store, which answers by message.</summary>
    private void StartPurchase(int product)
    {
        buyIdx = product;
        isPuchase = true;
        shopResultPanel?.SetActive(true);
        resultTxt?.GameObject.SetActive(false);
        Services.Store.Purchase(product, Vars.iapCost[product - 1], GameObject.Name);
    }

    public static int ProductOf(string buttonName) => ShopProducts.ProductOf(buttonName);

    public void puchaseComplete()
    {
        Sfx.Play("snd_shopResult", 1);
        int boosters = ShopProducts.Apply(World.Store, buyIdx, doubleChance: true);
        checkCoin();
        if (boosters > 0) setItem();
        doubleChanceObj?.SetActive(false);
        ShowPurchaseResult("PUCHASE\nCOMPLETED!!");
    }

    public void puchaseFailed()
    {
        doubleChanceObj?.SetActive(false);
        Sfx.Play("snd_shopResult", 1);
        ShowPurchaseResult("PUCHASE\nFAILED!!\n\nTRY AGAIN");
    }

    public void puchaseCancel()
    {
        doubleChanceObj?.SetActive(false);
        Sfx.Play("snd_shopResult", 1);
        ShowPurchaseResult("PUCHASE\nCANCEL!!");
    }

    private void ShowPurchaseResult(string text)
    {
        shopResultPanel?.SetActive(true);
        if (resultTxt != null)
        {
            resultTxt.GameObject.SetActive(true);
            resultTxt.Text = text;
        }
        Invoke(nameof(closeResult), 2f);
    }

    public void closeResult()
    {
        shopResultPanel?.SetActive(false);
        isPuchase = false;
        buyIdx = 0;
    }
}
