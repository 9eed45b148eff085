using System.Globalization;
using BrickVolley.Engine;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Frontend;

/// <summary>What a scene's controller adds to the shop it shows.</summary>
public interface IShopHost
{
    /// <summary>The name the store answers to with its purchase messages (the scene's controller object).</summary>
    string ReplyTo { get; }

    /// <summary>A purchase granted boosters (the play scenes relabel their booster buttons).</summary>
    void BoostersGranted();

    /// <summary>The shop closed.</summary>
    void ShopClosed();

    /// <summary>Coins changed while the shop was up.</summary>
    void CoinsChanged();
}

/// <summary>
/// The shop of every scene that has one: a coin page and a pack page, the rewarded video, and purchases
/// through the store service with their result on top. It lives on the shop panel, apart from the scene's
/// controller, so that the controller cancelling its own delayed calls (as it does at every end of turn)
/// can never leave a purchase result open with the scene frozen under it.
/// </summary>
public sealed class ShopController : GameComponent
{
    public GameObject shopPanel = null!;
    public GameObject coinPanel = null!, packPanel = null!, resultPanel = null!;
    public Sprite coinBtn = null!, packBtn = null!;
    public Label shopCoinTxt = null!;
    public Label resultTxt = null!;
    public IShopHost host = null!;

    /// <summary>The shop is open: its panel is shown (the panel, as the panel on top, takes the pointer and the back key).</summary>
    public bool isShop => shopPanel.ActiveInHierarchy;
    public bool isPuchase;
    public int shopType = 1;
    public int buyIdx;

    /// <summary>The title's tabs are silent when their page is already shown; the play scenes click anyway.</summary>
    public bool SilentTabs;

    /// <summary>The double-chance offer (product 9) is sold only where it is offered: the stage.</summary>
    public bool SellsDoubleChance;

    /// <summary>The title writes its purchase results to the log.</summary>
    public bool LogsResults;

    /// <summary>The log line written when a video is asked for.</summary>
    public string VideoLogLine = "myreward3";

    /// <summary>The delay before a purchase result closes, in game time.</summary>
    public const float ResultSeconds = 2f;

    private void Click() => Sfx.Play(World, "snd_btn", 1);

    /// <summary>Puts the panel away without a sound (a new game in the scene).</summary>
    public void Hide()
    {
        shopPanel.SetActive(false);
    }

    public void shopInit()
    {
        shopPanel.SetActive(true);
        bool packs = shopType == 2;
        coinBtn.Color = packs ? Color4.Grey : Color4.White;
        packBtn.Color = packs ? Color4.White : Color4.Grey;
        coinPanel.SetActive(!packs);
        packPanel.SetActive(packs);
        if (packs)
        {
            SetLabel("buyBtn_7_cost", Vars.iapCost[6]);
            SetLabel("buyBtn_8_cost", Vars.iapCost[7]);
        }
        else
        {
            SetLabel("buyBtn_1_cost", Vars.iapCost[0]);
        }
        checkCoin();
        resultPanel.SetActive(false);
    }

    private void SetLabel(string name, string text)
    {
        if (World.Find(name)?.GetComponent<Label>() is { } l) l.Text = text;
    }

    public void setCoin() => SetShopPage(1);
    public void setPack() => SetShopPage(2);

    private void SetShopPage(int page)
    {
        if (shopType == page)
        {
            if (!SilentTabs) Click();
            return;
        }
        Click();
        shopType = page;
        shopInit();
    }

    public void closeShop()
    {
        Click();
        Hide();
        host.ShopClosed();
    }

    public void checkCoin()
    {
        shopCoinTxt.Text = Vars.coin.ToString(CultureInfo.InvariantCulture);
        host.CoinsChanged();
    }

    // ---- coins for a rewarded video ----

    public void buyCoin(GameObject? obj)
    {
        Log.Info(VideoLogLine);
        AdMobManager.Of(World)?.rewardAdsShow(CompleteMethod);
    }

    public void CompleteMethod(bool completed, string advertiser)
    {
        Log.Info("Closed rewarded from: " + advertiser + " -> Completed " + (completed ? "True" : "False"));
        if (completed) CreditVideoReward();
    }

    /// <summary>A rewarded video finished (the hooks' path): paid only if the video's reward was not paid yet.</summary>
    public void CreditVideoReward()
    {
        if (ShopProducts.CreditVideo(World)) checkCoin();
    }

    // ---- purchases ----

    /// <summary>
    /// A product button: records which product it sells (the digit after "buyBtn_" in its name), shows the
    /// waiting screen and asks the store, which answers the scene's controller with a purchase message.
    /// </summary>
    public void buyProduct(GameObject obj)
    {
        if (isPuchase) return;
        Click();
        int product = ShopProducts.ProductOf(obj.Name);
        int last = SellsDoubleChance ? 9 : 8;
        if (product < 1 || product > last) { Log.Warn($"{obj.Name} sells no known product"); return; }
        StartPurchase(product);
    }

    /// <summary>Records the product, shows the waiting screen and asks the store.</summary>
    public void StartPurchase(int product)
    {
        buyIdx = product;
        isPuchase = true;
        resultPanel.SetActive(true);
        resultTxt.GameObject.SetActive(false);
        Services.Store.Purchase(product, Vars.iapCost[product - 1], host.ReplyTo);
    }

    public void puchaseComplete()
    {
        Sfx.Play(World, "snd_shopResult", 1);
        if (LogsResults) Log.Info(buyIdx + "  puchaseComplete");
        int boosters = ShopProducts.Apply(Vars, World.Store, buyIdx, SellsDoubleChance);
        checkCoin();
        if (boosters > 0) host.BoostersGranted();
        ShowResult("PUCHASE\nCOMPLETED!!");
    }

    public void puchaseFailed()
    {
        Sfx.Play(World, "snd_shopResult", 1);
        if (LogsResults) Log.Info(buyIdx + "  puchaseFailed");
        ShowResult("PUCHASE\nFAILED!!\n\nTRY AGAIN");
    }

    public void puchaseCancel()
    {
        Sfx.Play(World, "snd_shopResult", 1);
        if (LogsResults) Log.Info(buyIdx + "  puchaseCancel");
        ShowResult("PUCHASE\nCANCEL!!");
    }

    private void ShowResult(string text)
    {
        resultPanel.SetActive(true);
        resultTxt.GameObject.SetActive(true);
        resultTxt.Text = text;
        Invoke(nameof(closeResult), ResultSeconds);
    }

    public void closeResult()
    {
        resultPanel.SetActive(false);
        isPuchase = false;
        buyIdx = 0;
    }
}
