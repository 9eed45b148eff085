namespace BrickVolley.Game.Platform;

/// <summary>
/// The host services the game reaches: store payments and advertising. Each has one shipped stand-in;
/// tests put doubles in their place.
/// </summary>
public static class Services
{
    public static IStoreService Store { get; set; } = new SandboxStore();
    public static IAdService Ads { get; set; } = new HouseAds();
    public static ILinkOpener Links { get; set; } = new DesktopLinks();
    public static IWindowService Window { get; set; } = new NoWindow();

    /// <summary>Overlays of the host (a store dialog, an advertisement) that take every input while open.</summary>
    public static int OpenOverlays { get; internal set; }

    public static bool OverlayOpen => OpenOverlays > 0;

    public static void Reset()
    {
        Store = new SandboxStore();
        Ads = new HouseAds();
        Links = new DesktopLinks();
        Window = new NoWindow();
        OpenOverlays = 0;
    }
}

/// <summary>Store payments: asks the player to buy a product and answers the scene's controller by name.</summary>
public interface IStoreService
{
    /// <summary>
    /// Starts a purchase of product <paramref name="product"/> (1 to 9) at <paramref name="priceText"/>.
    /// The store answers later with exactly one of the named messages "puchaseComplete", "puchaseFailed"
    /// or "puchaseCancel", sent to the object named <paramref name="replyTo"/>.
    /// </summary>
    void Purchase(int product, string priceText, string replyTo);
}

/// <summary>Advertising: interstitials and rewarded videos.</summary>
public interface IAdService
{
    void Initialize();
    void ShowInterstitial();

    /// <summary>Shows a rewarded video; <paramref name="onClosed"/> is called once when it closes, with whether the reward was earned and the network's name.</summary>
    void ShowRewardedVideo(Action<bool, string> onClosed);
}
