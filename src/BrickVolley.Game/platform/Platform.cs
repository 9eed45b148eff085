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
    public static ISignInService SignIn { get; set; } = new LocalProfile();

    /// <summary>The host's list of installed games; the desktop has none to ask, so nothing is greyed there.</summary>
    public static IInstalledGames? InstalledGames { get; set; }

    /// <summary>The outward links, from the settings file beside the saved progress or built in.</summary>
    public static LinkSettings LinkSettings { get; set; } = new();

    /// <summary>The advertising service was started in this process.</summary>
    public static bool AdsStarted { get; private set; }

    /// <summary>Starts the advertising service once per process, whichever scene asks first.</summary>
    public static void StartAds()
    {
        if (AdsStarted) return;
        AdsStarted = true;
        Ads.Initialize();
    }

    /// <summary>Overlays of the host (a store dialog, an advertisement) that take every input while open.</summary>
    public static int OpenOverlays { get; internal set; }

    public static bool OverlayOpen => OpenOverlays > 0;

    public static void Reset()
    {
        Store = new SandboxStore();
        Ads = new HouseAds();
        Links = new DesktopLinks();
        Window = new NoWindow();
        SignIn = new LocalProfile();
        InstalledGames = null;
        LinkSettings = new LinkSettings();
        AdsStarted = false;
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

    /// <summary>
    /// Shows a rewarded video; <paramref name="onClosed"/> is called once when it closes, with whether the
    /// reward was earned and the network's name. With no video ready it is called at once, not earned.
    /// </summary>
    void ShowRewardedVideo(Action<bool, string> onClosed);

    /// <summary>Real seconds until the next rewarded video is ready; 0 while one is (a service that does not say is always ready).</summary>
    double SecondsUntilVideo => 0;
}

/// <summary>The platform's player sign-in.</summary>
public interface ISignInService
{
    bool IsSignedIn { get; }
}

/// <summary>On the desktop the player is the local profile, which is always there.</summary>
public sealed class LocalProfile : ISignInService
{
    public bool IsSignedIn => true;
}

/// <summary>
/// A host that can tell which games are installed. Asked with <see cref="LoadApps"/>, it answers later by
/// sending the named message "getGames" with one text holding the installed identifiers to the object
/// named <paramref name="replyTo"/>.
/// </summary>
public interface IInstalledGames
{
    void LoadApps(string replyTo);
}
