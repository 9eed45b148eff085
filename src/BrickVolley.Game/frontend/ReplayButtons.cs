using BrickVolley.Engine;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Scenes;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Frontend;

/// <summary>
/// The buttons under a result or pause panel that watch the game again and pass it on: only where the host
/// keeps a record of the run (the desktop game does; a replay being watched and a test game do not).
/// </summary>
public static class ReplayButtons
{
    /// <summary>Adds "WATCH AGAIN" (the whole game, or the last volley) and "SEND REPLAY" under a panel at <paramref name="y"/>.</summary>
    public static void AddTo(World w, GameObject panel, float y, WatchWhat what, bool send = true)
    {
        if (w.Service<IReplayHost>() is not { } host) return;
        var row = Ui.Node(w, "ReplayButtons", panel, 0, y);
        string caption = what == WatchWhat.Volley ? "WATCH THE LAST VOLLEY" : "WATCH AGAIN";
        float x = send ? -120 : 0;
        Ui.TextButton(w, "WatchBtn", row, caption, x, 0, send ? 250 : 360, 66, Ui.Teal, () => Watch(w, host, what));
        if (send) Ui.TextButton(w, "SendBtn", row, "SEND REPLAY", 150, 0, 240, 66, Color4.FromBytes(190, 172, 255), () => Send(w, host));
    }

    private static void Watch(World w, IReplayHost host, WatchWhat what)
    {
        Sfx.Play(w, "snd_btn", 1);
        if (!host.CanWatch) { Toast.Show(w, "NOTHING TO WATCH AGAIN YET"); return; }
        host.WatchAgain(what);
    }

    /// <summary>Saves the replay as a file and copies its code, when it is short enough for one.</summary>
    private static void Send(World w, IReplayHost host)
    {
        Sfx.Play(w, "snd_btn", 1);
        var (ok, text) = host.Export();
        if (!ok) { Toast.Show(w, "NOT SAVED: " + LogText.OneLine(text).ToUpperInvariant()); return; }
        Log.Info("replay saved to " + text);
        if (host.Code() is { } code)
        {
            GameState.Of(w).Services.Window.CopyText(code);
            Toast.Show(w, $"REPLAY CODE COPIED ({code.Length} LETTERS); FILE IN REPLAYS", Ui.Teal);
        }
        else
        {
            Toast.Show(w, "A LONG GAME: SAVED AS A FILE IN REPLAYS", Ui.Teal);
        }
    }
}
