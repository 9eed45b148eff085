using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Scenes;

namespace BrickVolley.Game.Platform;

/// <summary>
/// The advertising service on the desktop: house cards instead of an ad network. An interstitial is a
/// short full-screen card with a close button that tells of what the game has; a rewarded video is a
/// countdown card that counts as watched only when the countdown reached its end before it was closed. A
/// video is ready at start and then at most once every <see cref="VideoGapSeconds"/> of real time, so the
/// coins it pays stay a treat rather than a tap-for-money button; the hooks hear of each new one as from a
/// network. A video closed before its countdown ends pays nothing and leaves the next one ready at once.
/// </summary>
public sealed class HouseAds : IAdService
{
    public const string Network = "HouseAds";
    public const float VideoSeconds = 5f;

    /// <summary>Real seconds from one rewarded video being shown to the next being ready.</summary>
    public const float VideoGapSeconds = 180f;

    private double _nextVideoAt; // real time of the world, in seconds

    /// <summary>Real seconds between two interstitials: the house shows its card now and then, not at every button.</summary>
    public const double InterstitialGap = 180;

    private bool _initialized;
    private double _lastInterstitial = double.NegativeInfinity;

    // the world whose cards this service shows; one made without a world shows them in the world framing on this thread
    private readonly World? _world;

    public HouseAds(World? world = null) => _world = world;

    private World? Host => _world ?? World.Current;

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        VideoReady();
    }

    public double SecondsUntilVideo
    {
        get
        {
            var world = Host;
            return world == null ? 0 : Math.Max(0, _nextVideoAt - world.Time.UnscaledTime);
        }
    }

    /// <summary>Tells the hooks the next video is ready once its time has come (real time, whatever the game's speed).</summary>
    private System.Collections.IEnumerator ReadyLater(double seconds)
    {
        yield return new WaitRealtime((float)seconds);
        VideoReady();
    }

    private void VideoReady()
    {
        var hooks = Host is { } world ? AdMobManager.Of(world) : null;
        hooks?.HandleRewardBasedVideoLoaded(null, EventArgs.Empty);
    }

    public void ShowInterstitial()
    {
        var world = Host;
        if (world == null) return;
        if (world.Time.UnscaledTime - _lastInterstitial < InterstitialGap) return; // no card ready yet
        _lastInterstitial = world.Time.UnscaledTime;
        var overlay = OverlayCard.Open(world, "HouseAdInterstitial", 600, 760, out var card, null);
        overlay.GameObject.AddComponent<Animator>().Add(new AnimationClip("IN",
            new AnimTrack("card", AnimProperty.Scale, (0, 0.85f), (0.15f, 1.02f), (0.22f, 1f)))).AutoPlay = "IN";
        Ui.LabelNode(world, "title", card, "BRICKVOLLEY", 0, 270, 48, Ui.Ink);
        Ui.SpriteNode(world, "art", card, "brick", -70, 120, 110, 110, Color4.FromBytes(53, 79, 130));
        Ui.SpriteNode(world, "art2", card, "brick_tri_4", 60, 120, 110, 110, Color4.FromBytes(255, 159, 170));
        Ui.SpriteNode(world, "ball", card, "ball", 0, 20, 34, 34, Ui.Accent);
        Ui.LabelNode(world, "pitch", card, Pitch(world), 0, -90, 26, Ui.Ink);
        Ui.TextButton(world, "CloseBtn", card, "CLOSE", 0, -270, 300, 84, Color4.FromBytes(220, 224, 232), overlay.Close);
        overlay.GameObject.AddComponent<OverlayBackKey>().OnBack = overlay.Close;
    }

    /// <summary>What the card says of the game: only what this build has.</summary>
    public static string Pitch(World world)
    {
        var lines = new List<string> { $"{BrickVolley.Game.State.GameState.Of(world).Vars.maxStage} STAGES TO CLEAR.", "HOW MANY STARS CAN YOU TAKE?" };
        if (world.HasScene("CLASSIC")) lines.Add("OR GO ENDLESS IN CLASSIC MODE.");
        if (world.HasScene("ONESHOT")) lines.Add("ONE SHOT: 100 BALLS, ONE VOLLEY.");
        return string.Join("\n", lines);
    }

    public void ShowRewardedVideo(Action<bool, string> onClosed)
    {
        var world = Host;
        if (world == null) { onClosed(false, Network); return; }
        if (SecondsUntilVideo > 0)
        {
            Log.Info($"no rewarded video is ready for another {SecondsUntilVideo:0} s");
            onClosed(false, Network);
            return;
        }
        double readyBefore = _nextVideoAt;
        _nextVideoAt = world.Time.UnscaledTime + VideoGapSeconds;
        bool reported = false;
        void Report(bool completed)
        {
            if (reported) return;
            reported = true;
            // a video closed before its end (often by accident) earns nothing, so it costs no wait either
            if (!completed) _nextVideoAt = readyBefore;
            var hooks = AdMobManager.Of(world);
            if (hooks != null) hooks.completedAd = completed;
            onClosed(completed, Network);
            hooks?.HandleRewardBasedVideoClosed(null, EventArgs.Empty);
            hooks?.StartCoroutine(ReadyLater(SecondsUntilVideo));
        }

        var overlay = OverlayCard.Open(world, "HouseAdVideo", 600, 640, out var card, () => Report(false));
        Ui.LabelNode(world, "title", card, "REWARDED VIDEO", 0, 230, 40, Ui.Ink);
        Ui.SpriteNode(world, "coin", card, "coin", 0, 110, 110, 110);
        Ui.LabelNode(world, "offer", card, "WATCH TO THE END FOR 90 COINS", 0, 20, 26, Ui.Ink);
        var count = Ui.LabelNode(world, "countdown", card, "5", 0, -70, 64, Ui.Coral);
        var video = overlay.GameObject.AddComponent<VideoCountdown>();
        video.Begin(VideoSeconds, count);
        void Close()
        {
            overlay.Close();
            Report(video.Finished);
        }
        Ui.TextButton(world, "CloseBtn", card, "CLOSE", 0, -230, 300, 84, Color4.FromBytes(220, 224, 232), Close);
        overlay.GameObject.AddComponent<OverlayBackKey>().OnBack = Close;
    }
}

/// <summary>The countdown of a rewarded video, in real time.</summary>
internal sealed class VideoCountdown : GameComponent
{
    private float _left;
    private Label? _label;

    public bool Finished { get; private set; }

    public void Begin(float seconds, Label label) { _left = seconds; _label = label; }

    protected override void Update()
    {
        if (Finished || _label == null) return;
        _left -= World.Time.UnscaledDeltaTime;
        if (_left <= 0)
        {
            Finished = true;
            _label.Text = "REWARD EARNED!";
            _label.FontSize = 40;
            return;
        }
        _label.Text = ((int)MathF.Ceiling(_left)).ToString();
    }
}
