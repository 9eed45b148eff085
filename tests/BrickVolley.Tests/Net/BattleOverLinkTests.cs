/*
 * Plays battles and joins between game clients over loopback UDP and checks what each side ends up
 * with. xUnit makes a new instance of the class for each test, so each test has its own match
 * server, log and list of things to dispose. The battle tests connect through Link to that server
 * and drive two game worlds with RunUntil until a state shows up or the time is over. The
 * BattleServerLink tests leave that server alone: they let a link start one on a free port, or
 * give it an address that cannot be resolved.
 */
using System.Net;
using System.Text;
using BrickVolley.Game.Platform;
using BrickVolley.Net.LiteNet;
using BrickVolley.Tests.Modes;
using Xunit;

namespace BrickVolley.Tests.Net;

/// <summary>Two game worlds play battles over real UDP on loopback through a match server of this process.</summary>
public sealed class BattleOverLinkTests : IDisposable
{
    /// <summary>
    /// Ten connect tries 200 ms apart give a joining game about two seconds. The timing checks
    /// below add their margin to this DisconnectTimeoutMs, so raising it also loosens them.
    /// </summary>
    private static readonly NetLinkSettings Quick = new() { DisconnectTimeoutMs = 2000, MaxConnectAttempts = 10, ReconnectDelayMs = 200 };

    /// <summary>
    /// The server and the links all write here, and tests match on the wording, so rewording a log
    /// line elsewhere can fail them.
    /// </summary>
    private readonly NetKit.LogLines _log = new();
    private readonly LiteNetMatchServer _server;
    /// <summary>
    /// Disposed in the order added. A link wrapped in a TapLink is disposed twice, once by itself
    /// and once through the wrapper, so links must accept a second Dispose.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    /// <summary>
    /// Port 0 lets the system choose a free port; Link reads the chosen one from the server.
    /// </summary>
    public BattleOverLinkTests() => _server = LiteNetMatchServer.StartLoopback(0, Quick, _log.Add);

    public void Dispose()
    {
        // Links go before the server, so they close while it can still hear them.
        foreach (var o in _owned) o.Dispose();
        // A second call in the test that stops the server itself, so the server's Dispose must be
        // repeatable too.
        _server.Dispose();
    }

    private LiteNetRealtime Link(NetLinkSettings settings)
    {
        var link = new LiteNetRealtime(new IPEndPoint(IPAddress.Loopback, _server.Port), settings, _log.Add);
        _owned.Add(link);
        return link;
    }

    /// <summary>A whole battle, A playing and B standing still: its result, both sides' counts, and what B heard.</summary>
    private (string A, string B, int CountA, int CountASeenByB, List<string> HeardByB) Battle(NetLinkSettings settings)
    {
        // Only B's link is tapped: B stands still, so what it hears is the record of A's play.
        var tapB = new TapLink(Link(settings));
        using var pair = new BattlePair(Link(settings), tapB);
        _owned.Add(tapB);
        pair.A.Plays = true;
        pair.RunUntil(() => pair.A.Gm.BattleRunning && pair.B.Gm.BattleRunning, 20000, sleepMs: 1);
        pair.RunUntil(() => pair.A.Gm.gameEnd && pair.B.Gm.gameEnd, 20000, sleepMs: 1);
        // what is still on its way arrives
        pair.RunUntil(() => pair.B.Gm.totlaYouRemoveBlockCount == pair.A.Gm.totlaRemoveBlockCount, 5000, sleepMs: 2);
        // The third value is A's own count and the fourth is B's copy of it, built from messages;
        // they differ if a count got lost.
        return (pair.A.Result, pair.B.Result, pair.A.Gm.totlaRemoveBlockCount, pair.B.Gm.totlaYouRemoveBlockCount, tapB.Heard);
    }

    [Fact]
    public void A_battle_under_loss_and_latency_ends_as_on_a_clean_link_with_every_message_once_and_in_order()
    {
        var clean = Battle(Quick);
        // These settings reach only the two clients; the server keeps Quick. The longer timeout
        // leaves room for resends when a packet is lost and each one may take up to 300 ms.
        var faulty = Battle(Quick with { DisconnectTimeoutMs = 5000, PacketLossPercent = 10, MinLatencyMs = 100, MaxLatencyMs = 300 });
        foreach (var run in new[] { clean, faulty })
        {
            Assert.Equal(("WIN", "LOSE"), (run.A, run.B));
            Assert.Equal(run.CountA, run.CountASeenByB);
            // every count once, one after the other, after the identity and before the result
            var counts = run.HeardByB.Where(m => m.StartsWith("REMOVE$")).ToList();
            // With a CountA of 3 the list must be exactly REMOVE$1, REMOVE$2, REMOVE$3, so a gap,
            // a repeat or a swap fails.
            Assert.Equal(Enumerable.Range(1, run.CountA).Select(i => "REMOVE$" + i), counts);
            Assert.StartsWith("USER$alice^FR^7^", run.HeardByB[0]);
            // Compares with the last identity, not the first, because the identity may be
            // announced again after a new pairing. Indexing counts[0] also needs A to have removed
            // at least one block.
            Assert.True(run.HeardByB.IndexOf(counts[0]) > run.HeardByB.FindLastIndex(m => m.StartsWith("USER$")));
        }
        // The link's quality must not change the play itself, so both runs remove the same number.
        Assert.Equal(clean.CountA, faulty.CountA);
        // a connection whose handshake lost packets (or, on a busy machine, was answered late) can leave a stray
        // peer at the server for a moment, which pairs and drops again: a text sent into that room finds no room
        // and is dropped, and the announcement is made again in the real room. Nothing else may be dropped.
        var drops = _log.All.Where(l => l.Contains("dropped", StringComparison.Ordinal)).ToList();
        // Passes on an empty list, so a run without any drop is fine. The log covers both battles.
        Assert.All(drops, l => Assert.EndsWith("dropped: not in a room", l));
    }

    [Fact]
    public void An_opponent_dropping_silently_is_gone_within_the_disconnect_timeout_and_the_stayer_wins()
    {
        var linkB = Link(Quick);
        using var pair = new BattlePair(Link(Quick), linkB);
        pair.RunUntil(() => pair.A.Gm.BattleRunning && pair.B.Gm.BattleRunning, 20000, sleepMs: 1);
        linkB.DropSilently();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The limit is far above the allowed time, so the range check below decides whether the
        // drop was noticed soon enough: 2000 + 3000 = 5000 ms.
        pair.RunUntil(() => pair.A.Gm.gameEnd, 100000, sleepMs: 1);
        Assert.InRange(clock.ElapsedMilliseconds, 0, Quick.DisconnectTimeoutMs + 3000);
        Assert.Equal("WIN", pair.A.Result);
        Assert.False(pair.A.ReplayEnabled);
        // The trailing spaces are part of the text looked for.
        Assert.True(pair.Logged("OnPeersDisconnected -------------------  "));
    }

    [Fact]
    public void The_match_server_going_away_mid_battle_is_said_on_the_waiting_panel_without_a_hang()
    {
        using var pair = new BattlePair(Link(Quick), Link(Quick));
        pair.RunUntil(() => pair.A.Gm.BattleRunning && pair.B.Gm.BattleRunning, 20000, sleepMs: 1);
        _server.Dispose();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        pair.RunUntil(() => pair.A.Gm.connectPanel.ActiveInHierarchy && pair.B.Gm.connectPanel.ActiveInHierarchy, 100000, sleepMs: 1);
        Assert.InRange(clock.ElapsedMilliseconds, 0, Quick.DisconnectTimeoutMs + 3000);
        Assert.Contains("NO BATTLE SERVER ANSWERS", pair.A.Gm.statusTxt!.Text);
        // Neither side gets a win or a loss when the server vanishes, unlike when the opponent
        // drops.
        Assert.Equal(("called off", "called off"), (pair.A.Gm.Battles[0].Result, pair.B.Gm.Battles[0].Result));
    }

    [Fact]
    public void With_no_server_given_the_first_game_starts_one_on_the_battle_port_and_the_second_uses_it()
    {
        int port = NetKit.FreeUdpPort();
        var choice = new BattleServerChoice { LocalPort = port };
        var first = new BattleServerLink(choice, Quick, _log.Add);
        var second = new BattleServerLink(choice, Quick, _log.Add);
        // Second is added before first, so it is disposed before the server that first owns.
        _owned.Add(second);
        _owned.Add(first);
        var (ea, eb) = (new RecordingListener(), new RecordingListener());
        first.Join(ea);
        // First must be waiting before second joins; otherwise the server might not be up yet and
        // second could start its own.
        Assert.True(NetKit.PollUntil(() => first.State == RealtimeState.Waiting, 5000, first));
        Assert.NotNull(first.OwnedServer);
        second.Join(eb);
        Assert.True(NetKit.PollUntil(() => first.State == RealtimeState.InRoom && second.State == RealtimeState.InRoom, 5000, first, second));
        Assert.Null(second.OwnedServer);
        Assert.True(_log.Any($"using the one already answering on port {port}"));
    }

    [Fact]
    public void The_local_network_choice_changed_after_this_game_started_its_server_counts_at_the_next_join_once_the_server_is_free()
    {
        int port = NetKit.FreeUdpPort();
        bool lan = false;
        // The lambda reads the variable lan at each call, so assigning lan later changes the
        // answer without a new link.
        var link = new BattleServerLink(new BattleServerChoice { LocalPort = port }, Quick, _log.Add) { PlayerHostsForLocalNetwork = () => lan };
        _owned.Add(link);
        link.Join(new RecordingListener());
        Assert.True(NetKit.PollUntil(() => link.State == RealtimeState.Waiting, 5000, link));
        Assert.True(_log.Any($"listening on 127.0.0.1 and ::1, port {port}"));

        lan = true;
        link.Leave();
        // The server learns of the leave only after a while. Joining before its count reaches 0
        // would find it occupied, and the new setting would not be applied.
        Assert.True(NetKit.PollUntil(() => link.OwnedServer!.PlayerCount == 0, 5000, link));
        link.Join(new RecordingListener());
        Assert.True(NetKit.PollUntil(() => link.State == RealtimeState.Waiting, 5000, link));
        Assert.True(_log.Any("opening to the local network as the settings now ask"));
        Assert.True(_log.Any($"listening on 0.0.0.0 and ::, port {port}"));

        // while someone plays on it the server stays as it is
        var (mine, theirs) = (new RecordingListener(), new RecordingListener());
        lan = false;
        link.Leave();
        Assert.True(NetKit.PollUntil(() => link.OwnedServer!.PlayerCount == 0, 5000, link));
        // Connects straight to the port, so the server already has a player when link joins with
        // the changed setting.
        var guest = new LiteNetRealtime(new IPEndPoint(IPAddress.Loopback, port), Quick, _log.Add);
        _owned.Add(guest);
        guest.Join(theirs);
        Assert.True(NetKit.PollUntil(() => guest.State == RealtimeState.Waiting, 5000, guest));
        link.Join(mine);
        Assert.True(NetKit.PollUntil(() => link.State == RealtimeState.InRoom && guest.State == RealtimeState.InRoom, 5000, link, guest));
        Assert.True(_log.Any("players still on it; the local network setting counts once it is free"));
    }

    [Fact]
    public void A_battle_server_that_cannot_be_found_is_a_clear_disconnect()
    {
        // Parsing accepts the name because it does not look it up; the .invalid ending is reserved
        // and never resolves, so the failure comes at Join.
        Assert.True(MatchServerAddress.TryParse("no-such-host.invalid:39621", out var address, out _));
        var link = new BattleServerLink(new BattleServerChoice { Server = address }, Quick, _log.Add);
        _owned.Add(link);
        var events = new RecordingListener();
        link.Join(events);
        Assert.True(NetKit.PollUntil(() => events.Events.Count > 0, 10000, link));
        Assert.StartsWith("disconnected: the battle server no-such-host.invalid cannot be found", events.Events[0]);
        Assert.Equal(RealtimeState.Idle, link.State);
    }

    /// <summary>A real-time service that also writes down every text it hands to the game.</summary>
    private sealed class TapLink(IRealtimeService inner) : IRealtimeService, IRoomListener
    {
        /// <summary>
        /// Null until Join, which stores the game here and registers the tap with the inner service
        /// instead. Events then pass through the tap, and a text is noted before the game handles
        /// it.
        /// </summary>
        private IRoomListener? _game;
        public List<string> Heard { get; } = new();
        public RealtimeState State => inner.State;
        public void Join(IRoomListener listener) { _game = listener; inner.Join(this); }
        public void Leave() => inner.Leave();
        public bool Send(string text) => inner.Send(text);
        public void PollEvents() => inner.PollEvents();
        public void Dispose() => inner.Dispose();
        public void OnWaiting() => _game?.OnWaiting();
        public void OnRoomConnected(string peer) => _game?.OnRoomConnected(peer);
        public void OnPeerLeft(string peer) => _game?.OnPeerLeft(peer);
        public void OnMessage(string peer, byte[] data) { Heard.Add(Encoding.UTF8.GetString(data)); _game?.OnMessage(peer, data); }
        public void OnDisconnected(string reason) => _game?.OnDisconnected(reason);
    }
}
