using System.Globalization;
using BrickVolley.Game.Platform;

namespace BrickVolley.Net.Match;

/// <summary>
/// One room of exactly two players: who may send to whom, what happens when one leaves, and the server's
/// own record of each battle played in it. Pure rules with the time passed in, so every hosting (a single
/// process, the in-memory test server, a room grain of the cluster) keeps its rooms the same way.
/// </summary>
public sealed class MatchRoom
{
    public string Id { get; }
    public string First { get; }
    public string Second { get; }

    // per member, [0] the first and [1] the second
    private readonly bool[] _identityEver = new bool[2];
    private readonly bool[] _identityThisBattle = new bool[2];
    private readonly bool[] _replayAsked = new bool[2];
    private readonly int[] _counts = new int[2];
    private int _battle = 1;
    private TimeSpan? _battleStart;
    private (int Member, bool Won, TimeSpan At)? _firstResult;

    public MatchRoom(string id, string first, string second)
    {
        Id = id;
        First = first;
        Second = second;
    }

    public bool IsMember(string player) => player == First || player == Second;

    public string Other(string player) => player == First ? Second : First;

    /// <summary>
    /// A checked battle message from a member; returns the member it goes to (always the other one) and the
    /// record of a battle it closed (the second replay request closes the battle before it).
    /// </summary>
    public (string To, BattleRecord? Closed) Accept(string from, in RoomMessage message, TimeSpan now)
    {
        int m = from == First ? 0 : 1;
        BattleRecord? closed = null;
        switch (message.Kind)
        {
            case BattleMessageKind.Identity:
                _identityEver[m] = true;
                _identityThisBattle[m] = true;
                // the battle runs from the moment both players know each other's number
                if (_battleStart is null && _identityThisBattle[0] && _identityThisBattle[1]) _battleStart = now;
                break;
            case BattleMessageKind.Progress:
                _counts[m] = message.Count;
                break;
            case BattleMessageKind.Result:
                // the first result the server sees decides the battle; a crossing one changes nothing
                if (_battleStart is not null && _firstResult is null) _firstResult = (m, message.Won, now);
                break;
            case BattleMessageKind.Replay:
                _replayAsked[m] = true;
                if (_replayAsked[0] && _replayAsked[1])
                {
                    closed = Close(now, "replay");
                    StartNextBattle();
                }
                break;
        }
        return (Other(from), closed);
    }

    /// <summary>
    /// A member left or stopped answering. When the one who left never sent an identity, the stayer has not
    /// met an opponent yet and goes back into the line; otherwise the stayer is told its opponent left.
    /// </summary>
    public (string Stayer, bool Requeue, BattleRecord? Closed) Leave(string who, TimeSpan now)
    {
        int m = who == First ? 0 : 1;
        string stayer = Other(who);
        if (!_identityEver[m]) return (stayer, true, null);
        return (stayer, false, Close(now, $"{Name(m)} left"));
    }

    private BattleRecord? Close(TimeSpan now, string ending)
    {
        if (_battleStart is not { } start) return null;
        string? result = null;
        TimeSpan end = now;
        if (_firstResult is { } r)
        {
            result = $"{Name(r.Member)} {(r.Won ? "WIN" : "LOSE")}";
            end = r.At;
        }
        return new BattleRecord(Id, _battle, First, Second, result, _counts[0], _counts[1], end - start, ending);
    }

    private void StartNextBattle()
    {
        _battle++;
        _battleStart = null;
        _firstResult = null;
        Array.Clear(_identityThisBattle);
        Array.Clear(_replayAsked);
        Array.Clear(_counts);
    }

    private string Name(int member) => member == 0 ? First : Second;
}

/// <summary>
/// The match server's record of one battle: the first result in the order the server received it (null:
/// none, the battle ran out of time or ended by a leave), both players' last counts, and how long it ran
/// (from the moment both identities were in to the first result, or to its end without one).
/// </summary>
public sealed record BattleRecord(
    string Room,
    int Battle,
    string First,
    string Second,
    string? FirstResult,
    int FirstCount,
    int SecondCount,
    TimeSpan Duration,
    string Ending)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"battle {Room}#{Battle}: {First} vs {Second}, first result {FirstResult ?? "none"}, counts {FirstCount} to {SecondCount}, {Duration.TotalSeconds:0.0} s, ended by {Ending}");
}
