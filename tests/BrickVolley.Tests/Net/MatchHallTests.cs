/*
 * Drives the match hall through an in-memory server, with clients whose events are written down by
 * a RecordingListener. A test joins players, sends text frames, polls the clients and then
 * compares three outcomes: the events seen by the listeners, the battle records raised by the
 * hall, and fragments of the log. Join order matters throughout, because it decides who is paired
 * with whom and who counts as first in a record. The rate budget is also tested directly, with
 * times passed in by hand.
 */
using System.Text;
using BrickVolley.Game.Platform;
using BrickVolley.Net.InMemory;
using BrickVolley.Net.Match;
using Xunit;

namespace BrickVolley.Tests.Net;

/// <summary>Pairing, relaying and checking, through the in-memory hosting of the match hall.</summary>
public class MatchHallTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the log and the server start empty and a
    /// match in the log comes from the running case.
    /// </summary>
    private readonly NetKit.LogLines _log = new();
    private readonly InMemoryMatchServer _server;

    public MatchHallTests() => _server = new InMemoryMatchServer(_log.Add);

    /// <summary>
    /// Polls once before returning, so the new client's first events are already written down. A
    /// player who was waiting before this call needs a poll of its own to see the room that the
    /// newcomer completed.
    /// </summary>
    private (InMemoryRealtime Client, RecordingListener Events) Join()
    {
        var c = _server.CreateClient();
        var l = new RecordingListener();
        c.Join(l);
        c.PollEvents();
        return (c, l);
    }

    [Fact]
    public void Players_pair_first_come_first_served_and_no_text_crosses_rooms()
    {
        var (a, ea) = Join();
        Assert.Equal(["waiting"], ea.Events);
        var (b, eb) = Join();
        var (c, ec) = Join();
        var (d, ed) = Join();
        foreach (var x in new[] { a, b, c, d }) x.PollEvents();
        Assert.Equal(["waiting", "room"], ea.Events);
        // Join order gives the pairs a-b and c-d, and each side must be told the other's name.
        Assert.Equal((Name(b), Name(a), Name(d), Name(c)), (ea.Opponent, eb.Opponent, ec.Opponent, ed.Opponent));
        Assert.Equal(["waiting", "room"], ed.Events);
        Assert.Equal(2, _server.Hall.RoomCount);

        Assert.True(a.Send("REMOVE$1"));
        Assert.True(c.Send("REMOVE$3"));
        Assert.True(d.Send("END$WIN"));
        foreach (var x in new[] { a, b, c, d }) x.PollEvents();
        // The three sends came from both rooms before any poll, so a relay to the wrong room would
        // show up as an extra text here. The senders' own lists also show that no frame is echoed
        // back.
        Assert.Equal(["REMOVE$1"], eb.Messages);
        Assert.Equal(["END$WIN"], ec.Messages);
        Assert.Equal(["REMOVE$3"], ed.Messages);
        Assert.Empty(ea.Messages);
    }

    [Fact]
    public void An_opponent_who_leaves_before_any_identity_sends_the_stayer_back_into_the_line()
    {
        var (a, ea) = Join();
        var (b, _) = Join();
        a.PollEvents();
        Assert.True(a.Send("USER$alice^FR^4^-"));   // only the stayer announced itself
        b.Leave();
        a.PollEvents();
        // The third event is a second "waiting" and not "peer left": b had sent no USER frame, so
        // a is queued again without calling Join.
        Assert.Equal(["waiting", "room", "waiting"], ea.Events);

        var (c, ec) = Join();
        a.PollEvents();
        c.PollEvents();
        Assert.Equal(["waiting", "room", "waiting", "room"], ea.Events);
        Assert.Equal(["waiting", "room"], ec.Events);
        // A relayed frame proves that the new room really connects a and c, beyond the events
        // having been raised.
        Assert.True(c.Send("REPLAY$1"));
        a.PollEvents();
        Assert.Equal(["REPLAY$1"], ea.Messages);
    }

    [Fact]
    public void An_opponent_who_leaves_after_its_identity_is_a_peer_left_and_the_battle_is_recorded()
    {
        var records = new List<BattleRecord>();
        _server.Hall.BattleRecorded += records.Add;
        var (a, ea) = Join();
        var (b, eb) = Join();
        a.PollEvents();
        b.PollEvents();
        a.Send("USER$alice^FR^4^-");
        b.Send("USER$bob^US^9^-");
        b.Send("REMOVE$5");
        b.Leave();
        a.PollEvents();
        // What b sent before leaving still arrives, in order, ahead of the "peer left" event.
        Assert.Equal(["waiting", "room", "msg USER$bob^US^9^-", "msg REMOVE$5", "peer left"], ea.Events);
        Assert.Equal(0, _server.Hall.RoomCount);
        var r = Assert.Single(records);
        // First is a, who joined first, and second is b. No END was sent, so the result is null; a
        // sent no REMOVE and stays at 0, while b's REMOVE$5 gives 5.
        Assert.Equal((null as string, 0, 5), (r.FirstResult, r.FirstCount, r.SecondCount));
        Assert.Contains("left", r.Ending);
        Assert.True(_log.Any("battle R1#1"));
    }

    [Fact]
    public void The_record_keeps_the_first_result_the_server_saw_and_a_replay_starts_the_next_battle()
    {
        var records = new List<BattleRecord>();
        _server.Hall.BattleRecorded += records.Add;
        var (a, _) = Join();
        var (b, _) = Join();
        a.PollEvents();
        b.PollEvents();
        foreach (var (who, text) in new[]
                 {
                     (a, "USER$alice^FR^4^-"), (b, "USER$bob^US^9^-"), (a, "REMOVE$7"), (b, "REMOVE$2"),
                     (a, "REMOVE$9"), (b, "END$WIN"), (a, "END$WIN"), // two wins crossing: the first in decides
                     (a, "REPLAY$1"), (b, "REPLAY$1"),
                 })
            Assert.True(who.Send(text));
        // Both players ask for a replay, yet the finished battle is recorded once.
        var r = Assert.Single(records);
        // REMOVE carries a running total: a's 7 followed by 9 gives 9, not 16. M2 is b, the second
        // to join, whose END came in before a's.
        Assert.Equal(("M2 WIN", 9, 2, 1), (r.FirstResult, r.FirstCount, r.SecondCount, r.Battle));
        Assert.Equal("replay", r.Ending);

        // the second battle of the room starts from zero
        a.Send("USER$alice^FR^11^-");
        b.Send("USER$bob^US^2^-");
        a.Send("END$LOSE");
        b.Leave();
        // Nothing is polled before this read, so the record must be complete by the time Leave
        // returns.
        Assert.Equal(2, records.Count);
        // The counts are 0 and 0 although the first battle ended at 9 and 2, and the battle number
        // has moved on to 2.
        Assert.Equal(("M1 LOSE", 0, 0, 2), (records[1].FirstResult, records[1].FirstCount, records[1].SecondCount, records[1].Battle));
    }

    /// <summary>
    /// The near misses differ from accepted frames in one field: a negative count, a three-letter
    /// country where two letters pass, and 30 where 9 and 11 pass.
    /// </summary>
    [Theory]
    [InlineData("REMOVE$-1")]
    [InlineData("USER$bob^USA^3^-")]
    [InlineData("USER$bob^US^30^-")]
    [InlineData("HELLO")]
    [InlineData("")]
    public void Malformed_frames_are_dropped_with_a_log_line_and_the_room_goes_on(string text)
    {
        var (a, _) = Join();
        var (b, eb) = Join();
        a.PollEvents();
        b.PollEvents();
        // The bytes go straight to the server under a's name, so the client's own Send plays no
        // part in what is dropped.
        _server.Send(Name(a), Encoding.UTF8.GetBytes(text));
        a.Send("REMOVE$1");
        b.PollEvents();
        Assert.Equal(["REMOVE$1"], eb.Messages);
        Assert.True(_log.Any("dropped"));
    }

    [Fact]
    public void Frames_too_large_not_UTF8_or_from_a_player_without_a_room_are_dropped()
    {
        var (a, _) = Join();
        _server.Send(Name(a), Encoding.UTF8.GetBytes("REMOVE$1"));   // still waiting for an opponent
        Assert.True(_log.Any("not in a room"));

        var (b, eb) = Join();
        a.PollEvents();
        b.PollEvents();
        // One byte over the limit; the log check for 513 bytes below therefore also pins MaxBytes
        // at 512.
        _server.Send(Name(a), new byte[BattleMessage.MaxBytes + 1]);
        // The bytes 0xff and 0xfe cannot occur in UTF-8, so decoding has to fail.
        _server.Send(Name(a), [0x52, 0x45, 0xff, 0xfe]);
        b.PollEvents();
        Assert.Empty(eb.Messages);
        Assert.True(_log.Any("513 bytes"));
        Assert.True(_log.Any("not UTF-8"));
    }

    [Fact]
    public void A_player_sending_faster_than_its_budget_loses_the_excess()
    {
        // the hall's clock stands still, so no budget refills while the flood is sent
        var server = new InMemoryMatchServer(_log.Add, new NetKit.StillTime());
        // Join works on the shared server, so the clients of this one are created and joined by
        // hand.
        var a = server.CreateClient();
        var b = server.CreateClient();
        var eb = new RecordingListener();
        a.Join(new RecordingListener());
        b.Join(eb);
        a.PollEvents();
        b.PollEvents();
        // far more than a burst, all at once: the budget passes a burst and drops the rest
        for (int i = 1; i <= 1000; i++) a.Send("REMOVE$" + i);
        b.PollEvents();
        Assert.True(_log.Any("sending too fast"));
        // the delivered ones are the first ones, in order
        Assert.Equal(Enumerable.Range(1, (int)RateLimit.DefaultBurst).Select(i => "REMOVE$" + i), eb.Messages);
    }

    [Fact]
    public void The_rate_budget_refills_with_time()
    {
        // Ten per second is one permit per 100 ms. After the burst of 2 is spent, 110 ms earn one
        // permit and the next 10 ms too little for another. Ten seconds would earn about 100, but
        // only 2 can be taken.
        var rate = new RateLimit(burst: 2, perSecond: 10);
        var t = TimeSpan.Zero;
        Assert.True(rate.TryTake(t));
        Assert.True(rate.TryTake(t));
        Assert.False(rate.TryTake(t));
        Assert.True(rate.TryTake(t + TimeSpan.FromMilliseconds(110)));
        Assert.False(rate.TryTake(t + TimeSpan.FromMilliseconds(120)));
        Assert.True(rate.TryTake(t + TimeSpan.FromSeconds(10)));
        Assert.True(rate.TryTake(t + TimeSpan.FromSeconds(10)));
        Assert.False(rate.TryTake(t + TimeSpan.FromSeconds(10)));   // never more than the burst saved up
    }

    [Fact]
    public void The_server_going_away_tells_every_client_and_leaves_them_idle()
    {
        var (a, ea) = Join();
        var (b, eb) = Join();
        _server.Shutdown();
        a.PollEvents();
        b.PollEvents();
        Assert.StartsWith("disconnected", ea.Events[^1]);
        Assert.StartsWith("disconnected", eb.Events[^1]);
        Assert.Equal(RealtimeState.Idle, a.State);
        // Sending while idle returns false instead of throwing.
        Assert.False(a.Send("REMOVE$1"));

        // Joining after the shutdown ends in a single "disconnected" event, with no "waiting"
        // before it.
        var (late, el) = Join();
        Assert.Equal(["disconnected: the match server does not answer"], el.Events);
        Assert.Equal(RealtimeState.Idle, late.State);
    }

    /// <summary>
    /// The same name is what the server's Send takes as the sender and what the opponent's listener
    /// receives. It is read after Join, where it is taken to be set.
    /// </summary>
    private static string Name(InMemoryRealtime c) => c.Name!;
}
