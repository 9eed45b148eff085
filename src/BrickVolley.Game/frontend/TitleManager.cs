using System.Globalization;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Scenes;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Frontend;

/// <summary>
/// The title hub (scene "TITLE"): the player's totals, the way into the play modes, the shop, the options
/// with the sound switch, the daily present and the exit confirmation. The back key closes the topmost
/// layer: daily, shop, options, then the exit confirmation.
/// </summary>
public sealed class TitleManager : Component, IShopOwner
{
    public GameObject btnPanel = null!;
    public GameObject shopPanel = null!;
    public GameObject dailyPanel = null!;
    public GameObject exitPanel = null!;
    public GameObject optionPanel = null!;
    public GameObject bg = null!;
    public Label shopCoinTxt = null!;
    public Label starCountTxt = null!;
    public Label multiPointTxt = null!;
    public Label coinCountTxt = null!;
    public Label classicScoreTxt = null!;
    public Sprite sndImg = null!;
    public bool isOption;
    public GameObject coinPanel = null!, packPanel = null!, resultPanel = null!;
    public Sprite coinBtn = null!, packBtn = null!;
    public Label resultTxt = null!;
    public bool isShop;
    public int shopType = 1;
    public int buyIdx;
    public bool isPuchase;
    public bool isDaily;
    public bool isExit;

    /// <summary>Today as the number yyMMdd of the local date; tests set another clock.</summary>
    public static Func<DateTime> Today = () => DateTime.Now;

    protected override void Awake()
    {
        if (Vars.screenWid == 0) LoadVars.Instance?.Init();
        bg.LocalScale = new Vector3(Vars.screenWid, 1, 1);
    }

    protected override void Start()
    {
        btnPanel.SetActive(true);
        shopPanel.SetActive(false);
        dailyPanel.SetActive(false);
        exitPanel.SetActive(false);
        optionPanel.SetActive(false);
        checkCoin();
        checkDaily();
        setSnd();
        starCountTxt.Text = NumberText.Of(Vars.starCount);
        multiPointTxt.Text = NumberText.Of(Vars.multiPoint);
        coinCountTxt.Text = NumberText.Of(Vars.coin);
        classicScoreTxt.Text = Vars.classicBest.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (isPuchase || Services.OverlayOpen) return;
        if (World.Input.KeyPressed(Key.Back))
        {
            if (isDaily) closeDaily();
            else if (isShop) closeShop();
            else if (isOption) closeOption();
            else gameExit();
        }
        if (Vars.getCurrency > 0)
        {
            Wallet.Add(World.Store, Vars.getCurrency);
            Vars.getCurrency = 0;
            checkCoin();
        }
    }

    private static void Click() => Sfx.Play("snd_btn", 1);

    // ---- leaving for the play modes ----

    public void goStage() { Click(); World.LoadScene("STAGE"); }

    public void goAcade()
    {
        Click();
        World.LoadScene("CLASSIC");
        Services.Ads.ShowInterstitial();
    }

    public void oneShotGame()
    {
        Click();
        World.LoadScene("ONESHOT");
        Services.Ads.ShowInterstitial();
    }

    // ---- sound and options ----

    public void setSound()
    {
        Click();
        Vars.snd = Vars.snd == 0 ? 1 : 0;
        World.Store.SetInt(SavedKeys.snd, Vars.snd);
        setSnd();
    }

    public void setSnd() => sndImg.SpriteName = Vars.snd != 0 ? "buttonicon_sound_02" : "buttonicon_sound_01";

    public void openOption() { Click(); optionPanel.SetActive(true); isOption = true; }
    public void closeOption() { Click(); optionPanel.SetActive(false); isOption = false; }

    // ---- daily present ----

    public static int DayNumber(DateTime d) => int.Parse(d.ToString("yyMMdd", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    public void checkDaily()
    {
        int d = World.Store.GetInt(SavedKeys.day);
        int t = DayNumber(Today());
        if (d > 0 && d >= t) return;
        isDaily = true;
        World.Store.SetInt(SavedKeys.day, t);
        dailyPanel.SetActive(true);
        dailyPanel.SendMessage("showReward");
        checkCoin();
    }

    public void closeDaily() { Click(); dailyPanel.SetActive(false); isDaily = false; }

    // ---- exit ----

    public void exit()
    {
        Click();
        isExit = true;
        exitPanel.SetActive(true);
        AdMobManager.Instance?.bannerShow_2();
    }

    public void exitCancel()
    {
        Click();
        isExit = false;
        exitPanel.SetActive(false);
        AdMobManager.Instance?.bannerShow_1();
    }

    public void exitYes() { Click(); isExit = false; World.Quit(); }
    public void exitNo() => exitCancel();
    public void gameExit() { if (isExit) exitCancel(); else exit(); }

    // ---- the shop ----

    public void checkCoin()
    {
        shopCoinTxt.Text = NumberText.Of(Vars.coin);
        coinCountTxt.Text = NumberText.Of(Vars.coin);
    }

    public void openShop()
    {
        Click();
        btnPanel.SetActive(false);
        shopPanel.SetActive(true);
        shopInit();
    }

    public void shopInit()
    {
        isShop = true;
        bool packs = shopType == 2;
        coinBtn.Color = packs ? Color4.Grey : Color4.White;
        packBtn.Color = packs ? Color4.White : Color4.Grey;
        coinPanel.SetActive(!packs);
        packPanel.SetActive(packs);
        SetLabel(packs ? "buyBtn_7_cost" : "buyBtn_1_cost", packs ? Vars.iapCost[6] : Vars.iapCost[0]);
        if (packs) SetLabel("buyBtn_8_cost", Vars.iapCost[7]);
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
        if (shopType == page) return; // the title's tabs are silent when the page is already shown
        Click();
        shopType = page;
        shopInit();
    }

    public void closeShop()
    {
        Click();
        isShop = false;
        btnPanel.SetActive(true);
        shopPanel.SetActive(false);
    }

    public void buyCoin(GameObject? obj)
    {
        Log.Info("myreward2");
        AdMobManager.Instance?.BeginRewardedVideo();
        Services.Ads.ShowRewardedVideo(CompleteMethod);
    }

    public void CompleteMethod(bool completed, string advertiser)
    {
        Log.Info("Closed rewarded from: " + advertiser + " -> Completed " + (completed ? "True" : "False"));
        if (completed && ShopProducts.CreditVideo(World.Store)) checkCoin();
    }

    public void buyProduct(GameObject obj)
    {
        if (isPuchase) return;
        Click();
        int product = ShopProducts.ProductOf(obj.Name);
        if (product < 1 || product > 8) return;
        buyIdx = product;
        isPuchase = true;
        resultPanel.SetActive(true);
        resultTxt.GameObject.SetActive(false);
        Services.Store.Purchase(product, Vars.iapCost[product - 1], GameObject.Name);
    }

    public void puchaseComplete()
    {
        Sfx.Play("snd_shopResult", 1);
        Log.Info(buyIdx + "  puchaseComplete");
        // the double-chance offer belongs to the stage: here it grants nothing
        ShopProducts.Apply(World.Store, buyIdx, doubleChance: false);
        checkCoin();
        ShowResult("PUCHASE\nCOMPLETED!!");
    }

    public void puchaseFailed()
    {
        Sfx.Play("snd_shopResult", 1);
        Log.Info(buyIdx + "  puchaseFailed");
        ShowResult("PUCHASE\nFAILED!!\n\nTRY AGAIN");
    }

    public void puchaseCancel()
    {
        Sfx.Play("snd_shopResult", 1);
        Log.Info(buyIdx + "  puchaseCancel");
        ShowResult("PUCHASE\nCANCEL!!");
    }

    private void ShowResult(string text)
    {
        resultPanel.SetActive(true);
        resultTxt.GameObject.SetActive(true);
        resultTxt.Text = text;
        Invoke(nameof(closeResult), 2f);
    }

    public void closeResult()
    {
        resultPanel.SetActive(false);
        isPuchase = false;
        buyIdx = 0;
    }
}
