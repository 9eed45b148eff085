using BrickVolley.Engine;

namespace BrickVolley.Game.Platform;

/// <summary>
/// The host services one game reaches: store payments, advertising, links, the window, sign-in, the battle's
/// real-time channel. Each comes
/// from the world's options (<see cref="WorldOptions.Services"/>, found by its interface); what the host did
/// not give is the shipped stand-in. Tests put doubles in their place.
/// </summary>
public sealed class Services
{
    public IStoreService Store { get; set; }
    public IAdService Ads { get; set; }
    public ILinkOpener Links { get; set; }
    public IWindowService Window { get; set; }
    public ISignInService SignIn { get; set; }

    /// <summary>The host's list of installed games; the desktop has none to ask, so nothing is greyed there.</summary>
    public IInstalledGames? InstalledGames { get; set; }

    /// <summary>The outward links, from the settings file beside the saved progress or built in.</summary>
    public LinkSettings LinkSettings { get; set; }

    /// <summary>The battle's real-time channel, when the host gave one; there is no stand-in.</summary>
    public IRealtimeService? Realtime { get; set; }

    private readonly World _world;

    public Services(World world)
    {
        _world = world;
        Store = world.Service<IStoreService>() ?? new SandboxStore(world);
        Ads = world.Service<IAdService>() ?? new HouseAds(world);
        Links = world.Service<ILinkOpener>() ?? new DesktopLinks();
        Window = world.Service<IWindowService>() ?? new NoWindow();
        SignIn = world.Service<ISignInService>() ?? new LocalProfile(world);
        InstalledGames = world.Service<IInstalledGames>();
        LinkSettings = world.Service<LinkSettings>() ?? new LinkSettings();
        Realtime = world.Service<IRealtimeService>();
    }

    /// <summary>The advertising service was started in this game.</summary>
    public bool AdsStarted { get; private set; }

    /// <summary>Starts the advertising service once per game, whichever scene asks first.</summary>
    public void StartAds()
    {
        if (AdsStarted) return;
        AdsStarted = true;
        Ads.Initialize();
    }

    /// <summary>
    /// A card of the host (a store dialog, an advertisement) is the panel on top, so it has every input: the
    /// engine's panel rule answers, as it does for the pointer and the back key.
    /// </summary>
    public bool OverlayOpen => _world.TopModal()?.GameObject.GetComponent<OverlayCard>() != null;

    /// <summary>The store page of this game, opened by the review prompt's yes and by the title's achievements button.</summary>
    public string StorePage => LinkSettings.StorePageOf(BrickVolley.Game.Frontend.PromoGames.OwnId);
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

/// <summary>
/// On the desktop the player is the local profile the settings edit: a player with a display name counts as
/// signed in. A saved name that could not be used has already fallen back to a usable one, and no name the
/// profile takes holds "$" or "^", which separate the fields of a battle identity.
/// </summary>
public sealed class LocalProfile : ISignInService
{
    private readonly World? _world;

    public LocalProfile(World? world = null) => _world = world;

    public bool IsSignedIn => _world == null || State.Settings.IsValidName(State.GameState.Of(_world).Settings.PlayerName);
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
