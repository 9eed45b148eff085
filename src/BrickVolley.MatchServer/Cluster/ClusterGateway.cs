using System.Collections.Concurrent;
using BrickVolley.Engine;
using BrickVolley.Net.LiteNet;
using BrickVolley.Net.Match;

namespace BrickVolley.MatchServer.Cluster;

/// <summary>
/// A silo's UDP gateway: its players' frames are checked here (size, form, rate, room) as on a single
/// server, then go to their room grain numbered per player; what the grains send back is put in order
/// again per player before it reaches the player.
/// </summary>
public sealed class ClusterGateway : IPlayerGate, IGatewayObserver
{
    private const int LoggedDropsPerPlayer = 8;

    private readonly IGrainFactory _grains;
    private readonly IMatchOutput _players;
    private readonly ConcurrentDictionary<string, Link> _links = new();
    private readonly long _start = TimeProvider.System.GetTimestamp();
    private IGatewayObserver? _self;

    private sealed class Link
    {
        public readonly RateLimit Rate = new();
        public string? Room;          // the room the player is in (known once its "room connected" is delivered)
        public string? Incoming;      // the room whose items are being put in order
        public Reorder<(byte Kind, string Peer, byte[] Frame)> In = new();
        public long Out;              // items sent to the current room
        public int Dropped;
        public Task Queued = Task.CompletedTask;   // the player's last call to the line: a leave waits for it
    }

    public ClusterGateway(IGrainFactory grains, IMatchOutput players)
    {
        _grains = grains;
        _players = players;
    }

    /// <summary>Makes this gateway reachable from the grains; call once before the first player arrives.</summary>
    public void Register() => _self = _grains.CreateObjectReference<IGatewayObserver>(this);

    private ILineGrain Line => _grains.GetGrain<ILineGrain>(0);

    private TimeSpan Now => TimeProvider.System.GetElapsedTime(_start);

    public void Arrive(string player)
    {
        var link = new Link();
        if (!_links.TryAdd(player, link)) return;
        lock (link) Queue(player, link);
    }

    public void Receive(string player, ReadOnlySpan<byte> frame)
    {
        if (!_links.TryGetValue(player, out var link)) return;
        lock (link)
        {
            if (link.Room is not { } room) { Drop(player, link, "not in a room"); return; }
            if (!FrameGate.TryAdmit(frame, link.Rate, Now, out _, out string reason)) { Drop(player, link, reason); return; }
            Watch(_grains.GetGrain<IRoomGrain>(room).Send(player, ++link.Out, frame.ToArray()));
        }
    }

    public void Depart(string player, string why)
    {
        if (!_links.TryRemove(player, out var link)) return;
        lock (link)
        {
            if (link.Dropped > LoggedDropsPerPlayer) Log.Info($"match: {player} had {link.Dropped} frames dropped in all");
            if (link.Room is { } room)
            {
                Watch(_grains.GetGrain<IRoomGrain>(room).Leave(player, ++link.Out, why));
                return;
            }
        }
        Watch(LeaveLine(player, link, why));
    }

    private async Task LeaveLine(string player, Link link, string why)
    {
        // calls are not ordered: a leave that overtook the player's own enqueue would leave a ghost in the line
        Task queued;
        lock (link) queued = link.Queued;
        try { await queued; } catch { /* reported where it was made */ }
        // paired a moment before it left: its room has not told it yet, and it sent nothing there
        string? room = await Line.Remove(player);
        if (room is not null) await _grains.GetGrain<IRoomGrain>(room).Leave(player, 1, why);
        else Log.Info($"match: {player} left ({why})");
    }

    public Task Deliver(string player, string room, long seq, byte kind, string peer, byte[] frame)
    {
        if (!_links.TryGetValue(player, out var link)) return Task.CompletedTask;
        lock (link)
        {
            if (link.Incoming != room)
            {
                link.Incoming = room;
                link.In = new();
            }
            link.In.Accept(seq, (kind, peer, frame), item => Apply(player, link, room, item));
        }
        return Task.CompletedTask;
    }

    private void Apply(string player, Link link, string room, (byte Kind, string Peer, byte[] Frame) item)
    {
        switch (item.Kind)
        {
            case MatchFrames.RoomConnected:
                link.Room = room;
                link.Out = 0;
                _players.RoomConnected(player, item.Peer);
                break;
            case MatchFrames.Message:
                _players.Relay(player, item.Peer, item.Frame);
                break;
            case MatchFrames.PeerLeft:
                link.Room = null;
                _players.PeerLeft(player, item.Peer);
                break;
            case ClusterFrames.Requeue:
                link.Room = null;
                Queue(player, link);
                break;
        }
    }

    // called with the link locked
    private void Queue(string player, Link link)
    {
        _players.Waiting(player);
        link.Queued = Line.Enqueue(player, _self ?? throw new InvalidOperationException("gateway not registered"));
        Watch(link.Queued);
    }

    private void Drop(string player, Link link, string reason)
    {
        if (++link.Dropped <= LoggedDropsPerPlayer) Log.Info($"match: frame from {player} dropped: {reason}");
    }

    private static async void Watch(Task call)
    {
        try { await call; }
        catch (Exception e) { Log.Warn($"match: a cluster call failed: {e.GetType().Name}: {e.Message}"); }
    }
}
