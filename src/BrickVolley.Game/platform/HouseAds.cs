using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Scenes;

namespace BrickVolley.Game.Platform;

/// <summary>
/// The advertising service on the desktop: house cards instead of an ad network. An interstitial is a
/// short full-screen card with a close button; a rewarded video is a countdown card that counts as watched
/// only when the countdown reached its end before it was closed. A new video is ready a moment after the
/// last one closed, and the hooks hear about it as from a network.
/// </summary>
public sealed class HouseAds : IAdService
{
    public const string Network = "HouseAds";
    public const float VideoSeconds = 5f;
    public const float ReloadSeconds = 2f;

    /// <summary>Real seconds between two interstitials: the house shows its card now and then, not at every button.</summary>
    public const double InterstitialGap = 180;

    private bool _initialized;
    private double _lastInterstitial = double.NegativeInfinity;

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        VideoReady();
    }

    private static void VideoReady()
    {
        var hooks = AdMobManager.Instance;
        hooks?.HandleRewardBasedVideoLoaded(null, EventArgs.Empty);
    }

    public void ShowInterstitial()
    {
        var world = World.Current;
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
        Ui.LabelNode(world, "pitch", card, "ENDLESS ROWS, BIGGER VOLLEYS.\nHOW FAR CAN YOU GO?", 0, -90, 26, Ui.Ink);
        Ui.TextButton(world, "CloseBtn", card, "CLOSE", 0, -270, 300, 84, Color4.FromBytes(220, 224, 232), overlay.Close);
        overlay.GameObject.AddComponent<OverlayBackKey>().OnBack = overlay.Close;
    }

    public void ShowRewardedVideo(Action<bool, string> onClosed)
    {
        var world = World.Current;
        if (world == null) { onClosed(false, Network); return; }
        bool reported = false;
        void Report(bool completed)
        {
            if (reported) return;
            reported = true;
            var hooks = AdMobManager.Instance;
            if (hooks != null) hooks.completedAd = completed;
            onClosed(completed, Network);
            hooks?.HandleRewardBasedVideoClosed(null, EventArgs.Empty);
            // the next video is ready a moment later
            hooks?.Invoke(nameof(AdMobManager.VideoReloaded), ReloadSeconds);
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
internal sealed class VideoCountdown : Component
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
