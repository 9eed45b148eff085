using System.Globalization;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

/// <summary>The shop of a play scene: the shared shop, opened from the wallet or when something cannot be paid.</summary>
public abstract partial class PlayfieldController : IShopHost
{
    public const int VideoReward = ShopProducts.VideoReward;

    /// <summary>The scene's shop (set by the scene builder).</summary>
    public ShopController? shop;

    public bool isShop => shop?.isShop == true;
    public bool isPuchase { get => shop?.isPuchase == true; set { if (shop != null) shop.isPuchase = value; } }
    public int shopType { get => shop?.shopType ?? 1; set { if (shop != null) shop.shopType = value; } }
    public int buyIdx { get => shop?.buyIdx ?? 0; set { if (shop != null) shop.buyIdx = value; } }
    public GameObject? shopPanel => shop?.shopPanel;
    public GameObject? coinPanel => shop?.coinPanel;
    public GameObject? packPanel => shop?.packPanel;
    public GameObject? shopResultPanel => shop?.resultPanel;
    public Label? resultTxt => shop?.resultTxt;

    public static (int Coins, int Boosters) Grant(int product) => ShopProducts.Grant(product);
    public static int ProductOf(string buttonName) => ShopProducts.ProductOf(buttonName);

    string IShopHost.ReplyTo => GameObject.Name;
    void IShopHost.BoostersGranted() => setItem();
    void IShopHost.ShopClosed() => OnShopClosed();
    void IShopHost.CoinsChanged() => ContinueOffer?.ShowCoins();

    /// <summary>Opened over the pause menu (an undo that could not be paid): the menu comes back.</summary>
    protected virtual void OnShopClosed()
    {
        if (Vars.pause) pauseGame();
    }

    public void shopOpen()
    {
        AdMobManager.Of(World)?.bannerShow_1();
        Sfx.Play(World, "snd_btn", 1);
        shopInit();
    }

    public void shopInit()
    {
        AdMobManager.Of(World)?.bannerShow_1();
        shop?.shopInit();
    }

    public void setCoin() => shop?.setCoin();
    public void setPack() => shop?.setPack();
    public void closeShop() => shop?.closeShop();

    public void checkCoin()
    {
        if (shop != null) shop.checkCoin();
        else ((IShopHost)this).CoinsChanged();
    }

    public void buyCoin(GameObject? obj) => shop?.buyCoin(obj);
    public void CompleteMethod(bool completed, string advertiser) => shop?.CompleteMethod(completed, advertiser);

    /// <summary>A rewarded video finished (the hooks' path): paid only if the video's reward was not paid yet.</summary>
    public void showAdComplete() => shop?.CreditVideoReward();

    public void buyProduct(GameObject obj) => shop?.buyProduct(obj);
    protected void StartPurchase(int product) => shop?.StartPurchase(product);

    public virtual void puchaseComplete() => shop?.puchaseComplete();
    public virtual void puchaseFailed() => shop?.puchaseFailed();
    public virtual void puchaseCancel() => shop?.puchaseCancel();
    public void closeResult() => shop?.closeResult();
}
