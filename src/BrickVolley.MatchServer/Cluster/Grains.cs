using System.Diagnostics;
using BrickVolley.Engine;
using BrickVolley.Game.Platform;
using BrickVolley.Net.Match;
using Orleans.Concurrency;

namespace BrickVolley.MatchServer.Cluster;

/// <summary>A silo's battle gateway, as the grains see it: where they send what its players must hear.</summary>
public interface IGatewayObserver : IGrainObserver
{
    /// <summary>
    /// Item <paramref name="seq"/> from room <paramref name="room"/> for <paramref name="player"/>: one of the
    /// <see cref="MatchFrames"/> kinds, or <see cref="ClusterFrames.Requeue"/>. Numbered per player and room,
    /// since calls may overtake each other on the way.
    /// </summary>
    [OneWay]
    Task Deliver(string player, string room, long seq, byte kind, string peer, byte[] frame);
}

/// <summary>The one waiting line of the cluster.</summary>
public interface ILineGrain : IGrainWithIntegerKey
{
    Task Enqueue(string player, IGatewayObserver gateway);

    /// <summary>Takes a departed player out of the line; returns its room when it was paired just before it left.</summary>
    Task<string?> Remove(string player);

    /// <summary>Room <paramref name="room"/> is over: its players are no longer paired into it.</summary>
    Task Forget(string room, string first, string second);
}

/// <summary>One room of two players.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task Open(string first, IGatewayObserver firstGateway, string second, IGatewayObserver secondGateway);

    /// <summary>Item <paramref name="seq"/> of <paramref name="from"/>: a checked battle message.</summary>
    [OneWay]
    Task Send(string from, long seq, byte[] frame);

    /// <summary>Item <paramref name="seq"/> of <paramref name="who"/>: it left, after everything it sent before.</summary>
    [OneWay]
    Task Leave(string who, long seq, string why);
}

public static class ClusterFrames
{
    /// <summary>The opponent left before any identity: the player goes back into the line.</summary>
    public const byte Requeue = 100;
}

/// <summary>The waiting line as a grain: the same first-come-first-served line a single server keeps.</summary>
public sealed class LineGrain : Grain, ILineGrain
{
    private readonly WaitingLine _line = new();
    private readonly Dictionary<string, IGatewayObserver> _gateways = new();
    private readonly PairedRooms _paired = new();

    public async Task Enqueue(string player, IGatewayObserver gateway)
    {
        _gateways[player] = gateway;
        if (_line.Enqueue(player) is not var (a, b)) return;
        string key = "R" + Guid.NewGuid().ToString("N")[..12];
        _paired.Pair(a, b, key);
        var ga = _gateways[a];
        var gb = _gateways[b];
        _gateways.Remove(a);
        _gateways.Remove(b);
        Log.Info($"match: room {key} connected: {a} and {b}");
        await GrainFactory.GetGrain<IRoomGrain>(key).Open(a, ga, b, gb);
    }

    public Task<string?> Remove(string player)
    {
        _gateways.Remove(player);
        if (_line.Remove(player)) return Task.FromResult<string?>(null);
        return Task.FromResult(_paired.Take(player));
    }

    public Task Forget(string room, string first, string second)
    {
        _paired.Forget(room, first, second);
        return Task.CompletedTask;
    }
}

/// <summary>The room each player of the line was last paired into, until that room is over.</summary>
public sealed class PairedRooms
{
    private readonly Dictionary<string, string> _rooms = new();

    public void Pair(string first, string second, string room)
    {
        _rooms[first] = room;
        _rooms[second] = room;
    }

    /// <summary>The room a departing player was paired into, if any; it is forgotten.</summary>
    public string? Take(string player) => _rooms.Remove(player, out var room) ? room : null;

    /// <summary>
    /// A room that is over forgets its players, except one already paired into a new room: the one who
    /// stayed goes back into the line at once, and its new pairing may reach the line before the old
    /// room's word does (calls to different grains keep no order).
    /// </summary>
    public void Forget(string room, string first, string second)
    {
        if (_rooms.TryGetValue(first, out var r) && r == room) _rooms.Remove(first);
        if (_rooms.TryGetValue(second, out r) && r == room) _rooms.Remove(second);
    }
}

/// <summary>A room as a grain: the same <see cref="MatchRoom"/> rules, with every sender's items put back in order.</summary>
public sealed class RoomGrain : Grain, IRoomGrain
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Dictionary<string, Reorder<(byte[]? Frame, string? Why)>> _from = new();
    private readonly Dictionary<string, IGatewayObserver> _gateways = new();
    private readonly Dictionary<string, long> _sent = new();
    private MatchRoom? _room;
    private bool _over;

    public Task Open(string first, IGatewayObserver firstGateway, string second, IGatewayObserver secondGateway)
    {
        if (_room is not null) return Task.CompletedTask;
        string key = this.GetPrimaryKeyString();
        _room = new MatchRoom(key, first, second);
        _gateways[first] = firstGateway;
        _gateways[second] = secondGateway;
        _from[first] = new();
        _from[second] = new();
        Tell(first, MatchFrames.RoomConnected, second, []);
        Tell(second, MatchFrames.RoomConnected, first, []);
        return Task.CompletedTask;
    }

    public Task Send(string from, long seq, byte[] frame)
    {
        if (_from.TryGetValue(from, out var line)) line.Accept(seq, (frame, null), Handle(from));
        return Task.CompletedTask;
    }

    public Task Leave(string who, long seq, string why)
    {
        if (_from.TryGetValue(who, out var line)) line.Accept(seq, (null, why), Handle(who));
        return Task.CompletedTask;
    }

    private Action<(byte[]? Frame, string? Why)> Handle(string from) => item =>
    {
        if (_room is null || _over) return;
        if (item.Frame is { } frame)
        {
            // the gateway checked it already; the fields are read again here for the record
            if (!FrameGate.TryRead(frame, out var message, out _)) return;
            var (to, closed) = _room.Accept(from, message, _clock.Elapsed);
            Tell(to, MatchFrames.Message, from, frame);
            if (closed is not null) Log.Info("match: " + closed);
            return;
        }
        _over = true;
        var (stayer, requeue, record) = _room.Leave(from, _clock.Elapsed);
        if (record is not null) Log.Info("match: " + record);
        Log.Info(requeue
            ? $"match: {from} left room {_room.Id} before any identity ({item.Why}); {stayer} waits again"
            : $"match: {from} left room {_room.Id} ({item.Why})");
        Tell(stayer, requeue ? ClusterFrames.Requeue : MatchFrames.PeerLeft, from, []);
        _ = GrainFactory.GetGrain<ILineGrain>(0).Forget(_room.Id, _room.First, _room.Second);
        DeactivateOnIdle();
    };

    private void Tell(string player, byte kind, string peer, byte[] frame)
    {
        long seq = _sent[player] = _sent.GetValueOrDefault(player) + 1;
        _ = _gateways[player].Deliver(player, _room!.Id, seq, kind, peer, frame);
    }
}
