using System.Globalization;
using System.Text;
using System.Text.Unicode;
using BrickVolley.Engine;
using BrickVolley.Game.Platform;

namespace BrickVolley.Game.Modes;

/// <summary>
/// The battle's side of the room: finding an opponent, the texts both ways and the room's events. Every
/// call here comes from the real-time service's poll at the top of the frame, on the game's own loop.
/// Everything the opponent sends is outside input: it is checked before any of it reaches the battle.
/// </summary>
public sealed partial class MultiManager : IRoomListener
{
    /// <summary>Seconds before the battle tries the match server again after it went away or never answered.</summary>
    public const float RetrySeconds = 3f;

    /// <summary>A picture link this short stands for "no picture".</summary>
    public const int NoPictureLength = 5;

    private IRealtimeService? _rtm;

    // this attempt of the service reached a room (else a disconnect is a room that failed to connect)
    private bool _roomReached;

    // trying the match server again after it was lost: the waiting panel keeps saying so meanwhile
    private bool _retrying;

    // ---- set-up ----

    /// <summary>Takes the host's real-time service for this scene.</summary>
    public void setRTM()
    {
        _rtm = Services.Realtime;
        if (_rtm == null) Log.Warn("battle: this game has no real-time service; no opponent can be found");
    }

    /// <summary>Asks the service for an opponent and a room.</summary>
    public void findMatch()
    {
        if (_rtm == null)
        {
            SetStatus("BATTLES ARE NOT AVAILABLE\nIN THIS GAME");
            return;
        }
        if (!_retrying) SetStatus("CONNECTING...");
        _roomReached = false;
        _rtm.Join(this);
    }

    // ---- sending ----

    public void SendData(string str)
    {
        if (_rtm?.Send(str) != true) Log.Info("battle: not sent, no room: " + LogText.OneLine(str));
    }

    public void sendMessage(string str) => SendData(str);

    /// <summary>Announces this player until the opponent's identity is known; then the level is loaded.</summary>
    public void sendMyInfo()
    {
        CancelInvoke(nameof(sendMyInfo)); // one announcement loop, however many ways it was started
        if (myNum == 0) myNum = World.Random.Range(BattleMessage.MinNumber, BattleMessage.MaxNumber + 1);
        // back in the match server's line (the opponent left before saying who it was): the next room's
        // connection announces again
        if (_rtm?.State != RealtimeState.InRoom) return;
        SendData(BattleMessage.IdentityText(Settings.PlayerName, Settings.Country, myNum, MyPictureLink));
        if (youNum == 0)
        {
            Invoke(nameof(sendMyInfo), 1f);
            return;
        }
        loadStage();
    }

    /// <summary>The desktop profile has no picture: the badges draw the player's initials.</summary>
    private const string MyPictureLink = "none";

    // ---- receiving ----

    public void OnRealTimeMessageReceived(bool yn, string sender, byte[] data)
    {
        // the log line shows what came, made printable: a peer's text can neither garble the log nor forge a line
        string shown = Utf8.IsValid(data) ? Encoding.UTF8.GetString(data) : Encoding.UTF8.GetString(data.AsSpan(0, Math.Min(data.Length, BattleMessage.MaxBytes)));
        Log.Info("=======================  " + LogText.OneLine(shown));
        if (!BattleMessage.TryParse(data, out var message, out string error))
        {
            Log.Warn("battle: a message from the opponent is ignored: " + error);
            return;
        }
        switch (message.Kind)
        {
            case BattleMessageKind.Identity: setYouInfo(message.Payload); break;
            case BattleMessageKind.Progress: reveiceRemoveBlock(message.Payload); break;
            case BattleMessageKind.Result: receiveGameEnd(message.Payload); break;
            case BattleMessageKind.Replay: receiveReplay(); break;
        }
    }

    /// <summary>The opponent's identity: name, country, number, picture link (checked like any received one).</summary>
    public void setYouInfo(string youInfo)
    {
        if (!BattleMessage.TryParse(BattleMessage.IdentityKeyword + "$" + youInfo, out var m, out string error))
        {
            Log.Warn("battle: the opponent's identity is ignored: " + error);
            return;
        }
        if (youNum != 0) return;
        info_you1?.SetActive(true);
        info_you2?.SetActive(true);
        loading?.SetActive(false);
        string shown = ShortName(m.Name);
        foreach (var badge in new[] { info_you1, info_you2, info_you3 }) BattleBadge.Fill(badge, shown, m.Country, m.Name);
        if (m.Link.Length > NoPictureLength) loadYouIcon(m.Link);
        youNum = m.Number;
        loadStage();
    }

    /// <summary>
    /// The local player's picture: the desktop profile has none, so the badges keep the initials they
    /// were given.
    /// </summary>
    public void loadMyIcon(string url) { }

    /// <summary>
    /// A picture link from the opponent is never fetched or opened: it is data from outside, and a badge
    /// needs none to be told apart. The badges keep the initials of the opponent's name.
    /// </summary>
    public void loadYouIcon(string url) =>
        Log.Info($"battle: the opponent's picture link ({url.Length} characters) is not fetched; the badge shows initials");

    // ---- room events ----

    public void OnRoomSetupProgress(float progress) { }

    public void OnRoomConnected(bool success)
    {
        if (success) sendMyInfo();
        else Log.Info("-------------------- OnRoomConnected Failed!! ");
    }

    public void OnLeftRoom() => Log.Info("OnLeftRoom -------------------  ");

    public void OnPeersConnected(string[] arg)
    {
        Log.Info("OnPeersConnected -------------------  ");
        for (int i = 0; i < arg.Length; i++) Log.Info("Peers " + i.ToString(CultureInfo.InvariantCulture) + " : " + LogText.OneLine(arg[i]));
    }

    public void OnPeersDisconnected(string[] arg)
    {
        Log.Info("OnPeersDisconnected -------------------  ");
        for (int i = 0; i < arg.Length; i++) Log.Info("Peers " + i.ToString(CultureInfo.InvariantCulture) + " : " + LogText.OneLine(arg[i]));
        peersDisconnected();
    }

    /// <summary>The service's own notice that the opponent left: the same as the participants leaving.</summary>
    public void peerLeft() => peersDisconnected();

    public void peersDisconnected()
    {
        if (connectPanel.ActiveInHierarchy)
        {
            // no battle was under way (still waiting, or the next one not begun): look for a new opponent
            Log.Info("battle: the opponent left before the battle began; looking for another");
            LookAgain("THE OPPONENT LEFT\nLOOKING FOR ANOTHER...");
            findMatch();
            return;
        }
        Vars.pause = true;
        SetButton(replayBtn, false);
        replayImg?.SetActive(false); // an ask for another battle went with the one who asked
        if (gameResultTxt != null) gameResultTxt.Text = "PEER  LEFT";
        if (BattleRunning)
        {
            if (_current != null) _current.Ending = "opponent left";
            stageClear();
        }
        SetResultNote("YOUR OPPONENT LEFT");
    }

    /// <summary>Forgets the battle being set up: numbers, pending loads and the opponent's badges.</summary>
    private void LookAgain(string status)
    {
        CancelInvoke();
        myNum = 0;
        youNum = 0;
        _pairLoading = 0;
        isSendReceive = false;
        isReplayReceive = false;
        info_you1?.SetActive(false);
        info_you2?.SetActive(false);
        loading?.SetActive(true);
        SetStatus(status);
    }

    /// <summary>
    /// The match server went away or never answered. A result on screen stays (no replay is possible
    /// now); anything else goes back to the waiting panel, which says so and tries again shortly.
    /// </summary>
    private void ServerLost(string reason)
    {
        string why = LogText.OneLine(reason);
        Log.Warn("battle: the match server is gone: " + why);
        if (gameEnd && resultPanel is { ActiveInHierarchy: true })
        {
            SetButton(replayBtn, false);
            SetResultNote("THE BATTLE SERVER WENT AWAY");
            return;
        }
        if (BattleRunning)
        {
            // a battle nobody can see the end of is called off: no point, no loss
            if (_current != null) { _current.Result = "called off"; _current.Ending = "server lost"; }
            gameEnd = true;
            _battleRunning = false;
            Volley.Abandon();
            ClearBoardObjects();
        }
        Vars.pause = false;
        isPause = false;
        pausePanel?.SetActive(false);
        resultPanel?.SetActive(false);
        connectPanel.SetActive(true);
        LookAgain("NO BATTLE SERVER ANSWERS\n" + ShortReason(why) + "\nTRYING AGAIN...");
        _retrying = true;
        Invoke(nameof(findMatch), RetrySeconds);
    }

    private static string ShortReason(string why) => (why.Length > 60 ? why[..60] + "..." : why).ToUpperInvariant();

    // ---- the service's listener ----

    void IRoomListener.OnWaiting()
    {
        _retrying = false;
        OnRoomSetupProgress(20);
        if (!connectPanel.ActiveInHierarchy) return;
        // back in the line: an opponent who left before saying who it was is forgotten
        if (youNum == 0) SetStatus("LOOKING FOR AN OPPONENT...");
    }

    void IRoomListener.OnRoomConnected(string peer)
    {
        _roomReached = true;
        OnPeersConnected(new[] { peer });
        SetStatus("OPPONENT FOUND");
        OnRoomConnected(true);
    }

    void IRoomListener.OnPeerLeft(string peer)
    {
        _roomReached = false;
        OnPeersDisconnected(new[] { peer });
    }

    /// <summary>The player leaves the room (going home, or the waiting panel's cancel).</summary>
    private void LeaveRoom()
    {
        if (_rtm == null || _rtm.State == RealtimeState.Idle) return;
        _rtm.Leave();
        OnLeftRoom();
    }

    void IRoomListener.OnMessage(string peer, byte[] data) => OnRealTimeMessageReceived(false, peer, data);

    void IRoomListener.OnDisconnected(string reason)
    {
        if (_roomReached) OnLeftRoom();
        else OnRoomConnected(false);
        _roomReached = false;
        ServerLost(reason);
    }
}
