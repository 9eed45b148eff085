using BrickVolley.Engine;
using BrickVolley.Game.Platform;

namespace BrickVolley.Game.Frontend;

/// <summary>
/// A button that offers a rewarded video: while no video is ready it says when the next one will be, is
/// dimmed and takes no presses; once one is ready it shows its offer again.
/// </summary>
public sealed class VideoButton : GameComponent
{
    public Label caption = null!;
    public string readyText = "";
    private float _readySize;
    private int _shownSeconds = -1;

    public const float WaitingAlpha = 0.55f;

    /// <summary>"NEXT VIDEO 2:41": minutes and seconds, rounded up so it never says 0:00 while waiting.</summary>
    public static string WaitText(double seconds)
    {
        int s = (int)Math.Ceiling(Math.Max(0, seconds));
        return $"NEXT VIDEO {s / 60}:{s % 60:00}";
    }

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    public void Refresh()
    {
        double wait = AdMobManager.Of(World)?.SecondsUntilVideo ?? 0;
        int seconds = wait > 0 ? (int)Math.Ceiling(wait) : 0;
        var button = GameObject.GetComponent<Button>();
        if (button != null) button.Interactable = seconds == 0;
        GameObject.Alpha = seconds == 0 ? 1f : WaitingAlpha;
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        caption.Text = seconds == 0 ? readyText : WaitText(seconds);
        // the wait is written a little smaller, so it keeps clear of the button's icon
        caption.FontSize = seconds == 0 ? _readySize : _readySize * 0.8f;
    }

    /// <summary>Puts the behaviour on a video button whose caption says <paramref name="ready"/> when a video is ready.</summary>
    public static VideoButton On(GameObject button, Label caption, string ready)
    {
        var v = button.AddComponent<VideoButton>();
        v.caption = caption;
        v.readyText = ready;
        v._readySize = caption.FontSize;
        return v;
    }
}
