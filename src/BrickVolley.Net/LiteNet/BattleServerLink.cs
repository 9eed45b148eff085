using System.Net;
using BrickVolley.Game.Platform;

namespace BrickVolley.Net.LiteNet;

/// <summary>Where a game's battles are played: a configured match server, or the one of this machine.</summary>
public sealed record BattleServerChoice
{
    /// <summary>The battle port a game uses when no server is configured.</summary>
    public const int DefaultPort = Match.MatchFrames.DefaultPort;

    /// <summary>The configured match server, or null for the one on this machine.</summary>
    public MatchServerAddress? Server { get; init; }

    /// <summary>The port of this machine's match server.</summary>
    public int LocalPort { get; init; } = DefaultPort;

    /// <summary>A match server this game starts itself takes players from other machines too (else loopback only).</summary>
    public bool HostForLocalNetwork { get; init; }

    public override string ToString() =>
        Server is { } s ? $"match server {s}" : $"this machine's match server on port {LocalPort}" + (HostForLocalNetwork ? " (open to the local network)" : "");
}

/// <summary>
/// The game's real-time service as the desktop host gives it: at each join it finds the match server (the
/// configured one by its name, or the one answering on this machine's battle port, started here when
/// there is none) off the game's thread, then talks to it through <see cref="LiteNetRealtime"/>. A server
/// that cannot be found or started is told as a disconnect with a reason, like one that went away.
/// </summary>
public sealed class BattleServerLink : IRealtimeService
{
    private readonly BattleServerChoice _choice;
    private readonly NetLinkSettings _settings;
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private LocalMatchServer? _local;
    private LiteNetRealtime? _link;
    private IPEndPoint? _linkEndPoint;
    private IRoomListener? _listener;
    private Task<(IPEndPoint? EndPoint, string Error)>? _finding;
    private bool _disposed;
    private volatile bool _lan;

    public BattleServerLink(BattleServerChoice choice, NetLinkSettings? settings = null, Action<string>? log = null)
    {
        _choice = choice;
        _settings = settings ?? NetLinkSettings.Default;
        _log = log ?? (line => Engine.Log.Info(line));
    }

    /// <summary>
    /// The player's own choice, asked at each join: a match server this game starts is open to the local
    /// network too. Either this or <see cref="BattleServerChoice.HostForLocalNetwork"/> opens it. A choice
    /// changed while this game's server runs takes effect at the next join that finds it with no players.
    /// </summary>
    public Func<bool>? PlayerHostsForLocalNetwork { get; set; }

    /// <summary>The match server this game started, if it started one (it serves until the game ends).</summary>
    public LiteNetMatchServer? OwnedServer { get { lock (_gate) return _local?.Owned; } }

    public RealtimeState State => _finding != null ? RealtimeState.Connecting : _link?.State ?? RealtimeState.Idle;

    public void Join(IRoomListener listener)
    {
        if (_disposed || State != RealtimeState.Idle) return;
        _listener = listener;
        // read on the game's thread, used on the finder's
        _lan = PlayerHostsForLocalNetwork?.Invoke() == true;
        _finding = Task.Run(Find);
    }

    public void Leave()
    {
        _listener = null;
        _finding = null; // what it finds is not used
        _link?.Leave();
    }

    public bool Send(string text) => _link?.Send(text) ?? false;

    public void PollEvents()
    {
        if (_finding is { IsCompleted: true } found)
        {
            _finding = null;
            var (endPoint, error) = found.IsCompletedSuccessfully ? found.Result : (null, "the match server could not be looked for: " + found.Exception?.GetBaseException().Message);
            var listener = _listener;
            if (listener != null)
            {
                if (endPoint == null)
                {
                    _listener = null;
                    _log("battle link: " + error);
                    listener.OnDisconnected(error);
                }
                else
                {
                    if (_link == null || !endPoint.Equals(_linkEndPoint))
                    {
                        _link?.Dispose();
                        _link = new LiteNetRealtime(endPoint, _settings, _log);
                        _linkEndPoint = endPoint;
                    }
                    _link.Join(listener);
                }
            }
        }
        _link?.PollEvents();
    }

    private (IPEndPoint? EndPoint, string Error) Find()
    {
        if (_choice.Server is { } server)
            return server.TryResolve(out var endPoint, out string error) ? (endPoint, "") : (null, error);
        lock (_gate)
        {
            if (_disposed) return (null, "the game is closing");
            bool open = _choice.HostForLocalNetwork || _lan;
            // a server this game started stays, unless the player changed whether it is open to the local
            // network and nobody plays on it now; a borrowed one is looked for again, it may have gone
            if (_local?.Owned is { } owned && _local.OpenToLocalNetwork != open)
            {
                if (owned.PlayerCount == 0)
                {
                    _log(open ? "match server: opening to the local network as the settings now ask" : "match server: closing to the local network as the settings now ask");
                    _local.Dispose();
                    _local = null;
                }
                else _log($"match server: {owned.PlayerCount} players still on it; the local network setting counts once it is free");
            }
            if (_local?.Owned == null)
            {
                _local?.Dispose();
                _local = LocalMatchServer.StartOrReuse(_choice.LocalPort, open, _settings, _log);
            }
            return _local != null
                ? (_local.EndPoint, "")
                : (null, $"port {_choice.LocalPort} of this machine is taken by another program");
        }
    }

    public void Dispose()
    {
        Leave();
        _link?.Dispose();
        _link = null;
        lock (_gate)
        {
            _disposed = true;
            _local?.Dispose();
            _local = null;
        }
    }
}
