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
public sealed class TitleManager : GameComponent, IShopHost
{
    public GameObject btnPanel = null!;
    public GameObject dailyPanel = null!;
    public GameObject exitPanel = null!;
    public GameObject optionPanel = null!;
    public GameObject bg = null!;
    public Label starCountTxt = null!;
    public Label multiPointTxt = null!;
    public Label coinCountTxt = null!;
    public Label classicScoreTxt = null!;
    public Sprite rankIng = null!;
    public Sprite archiveImg = null!;
    public Sprite sndImg = null!;
    public Sprite bgmImg = null!;
    /// <summary>The options panel is shown.</summary>
    public bool isOption => optionPanel.ActiveInHierarchy;
    public ShopController shop = null!;
    public bool isShop => shop.isShop;
    public bool isPuchase => shop.isPuchase;
    /// <summary>The daily present is shown.</summary>
    public bool isDaily => dailyPanel.ActiveInHierarchy;

    /// <summary>The exit question is shown.</summary>
    public bool isExit => exitPanel.ActiveInHierarchy;

    /// <summary>The desktop settings, a layer over the options panel.</summary>
    public SettingsPanel settingsPanel = null!;

    protected override void Awake()
    {
        if (Vars.screenWid == 0) LoadVars.Of(World)?.Init();
        bg.LocalScale = FieldView.BackdropScale(Vars.screenWid);
        FieldView.Fit(Vars.screenWid, panels);
    }

    /// <summary>Everything over the backdrop, shrunk together to the width of a tall screen (set by the scene builder).</summary>
    public GameObject[] panels = Array.Empty<GameObject>();

    protected override void Start()
    {
        btnPanel.SetActive(true);
        shop.Hide();
        dailyPanel.SetActive(false);
        exitPanel.SetActive(false);
        optionPanel.SetActive(false);
        checkCoin();
        checkDaily();
        setSnd();
        setBgm();
        Sfx.PlayBgm(World);
        starCountTxt.Text = NumberText.Of(Vars.starCount);
        multiPointTxt.Text = NumberText.Of(Vars.multiPoint);
        coinCountTxt.Text = NumberText.Of(Vars.coin);
        classicScoreTxt.Text = Vars.classicBest.ToString(CultureInfo.InvariantCulture);
        rankIng.Color = Color4.White;
        archiveImg.Color = Color4.White;
    }

    protected override void Update()
    {
        if (Services.SignIn.IsSignedIn && rankIng.Color != Color4.White)
        {
            rankIng.Color = Color4.White;
            archiveImg.Color = Color4.White;
        }
        if (isPuchase || Services.OverlayOpen) return;
        if (World.TakeBackKey(this))
        {
            if (isDaily) closeDaily();
            else if (isShop) closeShop();
            else if (settingsPanel.isOpen) settingsPanel.Back();
            else if (isOption) closeOption();
            else gameExit();
        }
        if (Vars.getCurrency > 0)
        {
            Wallet.Add(Vars, World.Store, Vars.getCurrency);
            Vars.getCurrency = 0;
            checkCoin();
        }
    }

    private void Click() => Sfx.Play(World, "snd_btn", 1);

    // ---- leaving for the play modes ----

    public void goStage() { Click(); World.LoadScene("STAGE"); }

    /// <summary>Opens the stage editor, which comes back here.</summary>
    public void goEditor()
    {
        Click();
        EditorSession.Of(World).BackScene = "TITLE";
        World.LoadScene("EDITOR");
    }

    public void goAcade()
    {
        Click();
        World.LoadScene("CLASSIC");
        AdMobManager.Of(World)?.ShowInterstitialAd();
    }

    public void oneShotGame()
    {
        Click();
        World.LoadScene("ONESHOT");
        AdMobManager.Of(World)?.ShowInterstitialAd();
    }

    /// <summary>The battle needs a signed-in player; without one only the click is heard.</summary>
    public void goBattle()
    {
        Click();
        if (Services.SignIn.IsSignedIn) World.LoadScene("MULTI");
    }

    // ---- outward links: each one a configured address ----

    public void showRank() { Click(); Services.Links.Open(Services.LinkSettings.SocialPage); }
    public void showAchive() { Click(); Services.Links.Open(Services.StorePage); }
    public void moreGame() { Click(); Services.Links.Open(Services.LinkSettings.DeveloperPage); }

    // progress is saved as it changes; these buttons of the cloud save only click
    public void gameSave() => Click();
    public void gameLoad() => Click();

    // ---- sound and options ----

    public void setSound()
    {
        Click();
        Vars.snd = Vars.snd == 0 ? 1 : 0;
        World.Store.SetInt(SavedKeys.snd, Vars.snd);
        setSnd();
    }

    public void setSnd() => sndImg.SpriteName = Vars.snd != 0 ? "buttonicon_sound_02" : "buttonicon_sound_01";

    /// <summary>The music switch: the player follows the setting from the next frame.</summary>
    public void setMusic()
    {
        Click();
        Vars.bgm = Vars.bgm == 0 ? 1 : 0;
        World.Store.SetInt(SavedKeys.bgm, Vars.bgm);
        setBgm();
    }

    public void setBgm() => bgmImg.SpriteName = Vars.bgm != 0 ? "buttonicon_music_02" : "buttonicon_music_01";

    public void openOption() { Click(); optionPanel.SetActive(true); }
    public void closeOption() { Click(); optionPanel.SetActive(false); }

    public void openSettings() { Click(); settingsPanel.Open(); }

    // ---- daily present ----

    public static int DayNumber(DateTime d) => int.Parse(d.ToString("yyMMdd", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    public void checkDaily()
    {
        int d = World.Store.GetInt(SavedKeys.day);
        int t = DayNumber(World.Now()); // the world's wall clock: tests and replays fix it
        if (d > 0 && d >= t) return;
        dailyPanel.SetActive(true);
        // the day and its present are saved together: a run cut off between them neither loses the
        // present nor gives it twice
        World.Store.Batch(() =>
        {
            World.Store.SetInt(SavedKeys.day, t);
            dailyPanel.SendMessage("showReward");
        });
        checkCoin();
    }

    public void closeDaily() { Click(); dailyPanel.SetActive(false); }

    // ---- exit ----

    public void exit()
    {
        Click();
        exitPanel.SetActive(true);
        AdMobManager.Of(World)?.bannerShow_2();
    }

    public void exitCancel()
    {
        Click();
        exitPanel.SetActive(false);
        AdMobManager.Of(World)?.bannerShow_1();
    }

    public void exitYes() { Click(); exitPanel.SetActive(false); World.Quit(); }
    public void exitNo() => exitCancel();
    public void gameExit() { if (isExit) exitCancel(); else exit(); }

    // ---- the shop ----

    public void checkCoin()
    {
        shop.checkCoin();
    }

    string IShopHost.ReplyTo => GameObject.Name;
    void IShopHost.BoostersGranted() { }
    void IShopHost.ShopClosed() => btnPanel.SetActive(true);
    void IShopHost.CoinsChanged() => coinCountTxt.Text = NumberText.Of(Vars.coin);

    public void openShop()
    {
        Click();
        btnPanel.SetActive(false);
        shopInit();
    }

    public void shopInit() => shop.shopInit();
    public void setCoin() => shop.setCoin();
    public void setPack() => shop.setPack();
    public void closeShop() => shop.closeShop();
    public void buyCoin(GameObject? obj) => shop.buyCoin(obj);
    public void CompleteMethod(bool completed, string advertiser) => shop.CompleteMethod(completed, advertiser);
    public void buyProduct(GameObject obj) => shop.buyProduct(obj);
    public void puchaseComplete() => shop.puchaseComplete();
    public void puchaseFailed() => shop.puchaseFailed();
    public void puchaseCancel() => shop.puchaseCancel();
    public void closeResult() => shop.closeResult();
}
