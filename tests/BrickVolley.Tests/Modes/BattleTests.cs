/*
 * Plays battles between two game worlds that share one in-memory match server and checks that both
 * sides agree on the outcome. BattlePair steps the worlds in turn on the test's thread, so what
 * one side sends is seen by the other only while frames run. A test therefore steps until both
 * boards are up, acts on a manager directly or hands it a text as if the opponent had sent it,
 * runs some more frames, then compares the two sides. Log lines gathered by the pair show that a
 * message really arrived or was turned down. Tests that need an absent or silent opponent build
 * players on a server of their own.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Platform;
using BrickVolley.Game.State;
using BrickVolley.Net.InMemory;
using Xunit;

namespace BrickVolley.Tests.Modes;

/// <summary>Two game worlds in one test meet through the in-memory match server and play battles.</summary>
public sealed class BattleTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test and each theory row, so no room or waiting player
    /// is carried over from one to the next.
    /// </summary>
    private readonly InMemoryMatchServer _server = new(_ => { });
    private readonly BattlePair _pair;

    /// <summary>
    /// Both clients must come from the same server, or the two would never meet. The pair's
    /// defaults apply: numbers 7 and 12, and a level of one row of eleven one-point bricks.
    /// </summary>
    public BattleTests() => _pair = new BattlePair(_server.CreateClient(), _server.CreateClient());

    /// <summary>
    /// Sends both worlds to the title, which makes them leave the room, and takes the pair's sink
    /// off the log.
    /// </summary>
    public void Dispose() => _pair.Dispose();

    private BattlePlayer A => _pair.A;
    private BattlePlayer B => _pair.B;

    /// <summary>
    /// The level is the sum of the two numbers, 7 + 12 = 19. The replay draws new numbers, so there
    /// the sides are only compared with each other.
    /// </summary>
    [Fact]
    public void A_whole_battle_on_level_19_then_a_replay_on_new_numbers()
    {
        // B stands still, so only A can remove bricks and the winner is known beforehand.
        A.Plays = true;
        _pair.UntilBattle();
        // 7 on one side and 12 on the other: both play level 19
        Assert.Equal(19, A.Gm.Battles[0].Level);
        Assert.Equal(19, B.Gm.Battles[0].Level);
        // Each side keeps the pair from its own point of view; the replay check further down
        // compares them crosswise.
        Assert.Equal((7, 12), (A.Gm.Battles[0].MyNumber, A.Gm.Battles[0].YourNumber));
        Assert.Equal(11, A.Gm.totlaBlockCount);
        Assert.Equal("alice", B.Gm.info_you2!.FindChild("name")!.GetComponent<Label>()!.Text);
        // The sprite name is the country code saved by BattlePlayer, FR, followed by "-hd".
        Assert.Equal("FR-hd", B.Gm.info_you2!.FindChild("country")!.GetComponent<Sprite>()!.SpriteName);

        _pair.RunUntil(() => A.Gm.gameEnd && B.Gm.gameEnd);
        // One more second of frames lets the last texts cross and the result come up before the
        // two sides are compared.
        _pair.Run(60);
        Assert.Equal(("WIN", "LOSE"), (A.Result, B.Result));
        // each side ends with the other's count as its own
        Assert.Equal(A.Gm.totlaRemoveBlockCount, B.Gm.totlaYouRemoveBlockCount);
        Assert.Equal(B.Gm.totlaRemoveBlockCount, A.Gm.totlaYouRemoveBlockCount);
        Assert.Equal(11, A.Gm.totlaRemoveBlockCount);
        // The win is worth one point, written to the store at once; the loser's points stay at 0.
        Assert.Equal((1, 0), (A.Vars.multiPoint, B.Vars.multiPoint));
        Assert.Equal(1, A.Store.GetInt(SavedKeys.multiPoint));
        Assert.Equal(0, A.Gm.myNum); // drawn again for the next battle
        Assert.True(A.Gm.resultPanel!.ActiveInHierarchy);

        // Both sides have to ask, since a request from one side alone restarts nothing.
        A.Gm.replay();
        B.Gm.replay();
        // Battles keeps the finished battle at index 0, so the count of 2 shows that a new one
        // began and the old one is not mistaken for it.
        _pair.RunUntil(() => A.Gm.Battles.Count == 2 && A.Gm.BattleRunning && B.Gm.BattleRunning);
        var (a2, b2) = (A.Gm.Battles[1], B.Gm.Battles[1]);
        Assert.Equal(a2.Level, b2.Level);
        Assert.Equal((a2.MyNumber, a2.YourNumber), (b2.YourNumber, b2.MyNumber));
        Assert.Equal(0, A.Gm.totlaRemoveBlockCount);
        // The free recall is granted again with each battle.
        Assert.Equal("FREE 1", A.Gm.callballPriceTxt!.Text);
        Assert.False(A.Gm.connectPanel.ActiveInHierarchy);
    }

    /// <summary>
    /// 240 frames are four seconds, long enough for the identity to come again several times. Each
    /// repeat must be logged and dropped, or the board would be rebuilt in the middle of play.
    /// </summary>
    [Fact]
    public void A_second_load_of_the_same_numbers_never_resets_the_battle_under_way()
    {
        // Waits for both boards first, so that the announcements which follow are repeats.
        _pair.UntilBattle();
        // the identity keeps being announced once a second for a while: the board is built once
        var board = A.Gm.brickArr.ToList();
        // The list above was copied with ToList: brickArr itself, if refilled in place, would be
        // compared with itself and hide a rebuild.
        _pair.Run(240);
        Assert.Single(A.Gm.Battles);
        Assert.Equal(board, A.Gm.brickArr);
        Assert.True(_pair.Logged("is already loading or in play"));
    }

    [Fact]
    public void The_opponent_leaving_mid_battle_wins_the_battle_for_the_stayer_and_disables_replay()
    {
        _pair.UntilBattle();
        B.World.LoadSceneNow("TITLE"); // leaves the room
        // The stayer has to notice within 120 frames, which is two seconds.
        _pair.RunUntil(() => A.Gm.gameEnd, 120);
        Assert.Equal("WIN", A.Result);
        Assert.Equal(1, A.Vars.multiPoint);
        Assert.False(A.ReplayEnabled);
        Assert.True(_pair.Logged("OnPeersDisconnected -------------------  "));

        // after the end the title tells it
        Assert.Equal("RESULT", A.Gm.gameResultTxt!.Text);
        // Called by hand after the battle is decided: only the title may change. A second win
        // would show as 2 points in the last check.
        A.Gm.peerLeft();
        Assert.Equal("PEER  LEFT", A.Gm.gameResultTxt!.Text);
        Assert.Equal(1, A.Vars.multiPoint);
    }

    /// <summary>
    /// A lost server is no defeat: the battle is recorded as called off and neither side gains a
    /// point, unlike an opponent who leaves.
    /// </summary>
    [Fact]
    public void The_server_going_away_calls_the_battle_off_and_goes_back_to_waiting()
    {
        _pair.UntilBattle();
        _server.Shutdown();
        _pair.RunUntil(() => A.Gm.connectPanel.ActiveInHierarchy && B.Gm.connectPanel.ActiveInHierarchy, 60);
        Assert.Contains("NO BATTLE SERVER ANSWERS", A.Gm.statusTxt!.Text);
        Assert.Equal("called off", A.Gm.Battles[0].Result);
        Assert.Equal(0, A.Vars.multiPoint + B.Vars.multiPoint);
        Assert.True(_pair.Logged("OnLeftRoom -------------------  "));
        // Has to be checked before the long run below, because a failed retry writes this very
        // text.
        Assert.False(_pair.Logged("OnRoomConnected Failed"));
        // it keeps trying, and the game goes on answering
        _pair.Run((int)(MultiManager.RetrySeconds * 60 * 2) + 30);
        Assert.Contains("NO BATTLE SERVER ANSWERS", A.Gm.statusTxt!.Text);
        Assert.False(A.Vars.pause);
        Assert.True(_pair.Logged("-------------------- OnRoomConnected Failed!! "));
    }

    [Fact]
    public void A_replay_asked_on_one_side_only_restarts_nothing()
    {
        A.Plays = true;
        _pair.UntilBattle();
        _pair.RunUntil(() => A.Gm.gameEnd && B.Gm.gameEnd);
        // Stops the automatic aiming, so that the request is A's only action in the three seconds
        // that follow.
        A.Plays = false;
        A.Gm.replay();
        _pair.Run(180);
        // Asking uses up A's own button, while the sign that the opponent wants a replay shows on
        // B's side only. Both result panels stay up until the second request.
        Assert.False(A.ReplayEnabled);
        Assert.True(B.Gm.replayImg!.ActiveInHierarchy);
        Assert.False(A.Gm.replayImg!.ActiveInHierarchy);
        Assert.True(A.Gm.resultPanel!.ActiveInHierarchy);
        Assert.True(B.Gm.resultPanel!.ActiveInHierarchy);
        Assert.Single(A.Gm.Battles);
        // the second press restarts both
        B.Gm.replay();
        _pair.RunUntil(() => A.Gm.Battles.Count == 2 && B.Gm.Battles.Count == 2);
    }

    [Fact]
    public void The_clock_shared_with_the_opponent_runs_on_while_a_player_pauses_and_the_result_ends_the_pause()
    {
        _pair.UntilBattle();
        A.Gm.pause();
        float before = A.Gm.gameTime;
        // 120 frames of 1/60 second take 2 seconds off the clock; the range leaves room for
        // rounding.
        _pair.Run(120);
        Assert.InRange(before - A.Gm.gameTime, 1.9f, 2.1f);
        Assert.True(A.Gm.isPause);
        // The text carries the sender's own result, so LOSE from the opponent is a win here, and
        // it must close the pause panel before the result shows.
        A.Receive("END$LOSE");
        Assert.False(A.Gm.isPause);
        Assert.False(A.Gm.pausePanel!.ActiveInHierarchy);
        Assert.True(A.Gm.resultPanel!.ActiveInHierarchy);
    }

    [Fact]
    public void A_time_out_is_decided_on_each_side_from_its_own_counts()
    {
        _pair.UntilBattle();
        // A is told of 3 blocks the opponent never removed: each side still decides alone, and nothing is sent
        A.Receive("REMOVE$3");
        // One frame lasts about 0.017 seconds, more than the 0.01 left, so both clocks run out at
        // the next step.
        B.Gm.gameTime = A.Gm.gameTime = 0.01f;
        _pair.Run(30);
        Assert.Equal(("LOSE", "DRAW"), (A.Result, B.Result));
        Assert.Equal((0, 0), (A.Vars.multiPoint, B.Vars.multiPoint));
        Assert.Equal(("time", "time"), (A.Gm.Battles[0].Ending, B.Gm.Battles[0].Ending));
        Assert.False(_pair.Logged("=======================  END"));
    }

    /// <summary>
    /// A report holds the opponent's total and replaces the one before. It is not added, as 7 + 9
    /// would pass the level's 11, and the highest is not kept, as 8 after 9 shows.
    /// </summary>
    [Fact]
    public void The_opponents_count_is_the_last_one_reported()
    {
        _pair.UntilBattle();
        A.Receive("REMOVE$7");
        A.Receive("REMOVE$9");
        Assert.Equal("9/11", A.Gm.info_you2!.FindChild("count")!.GetComponent<Label>()!.Text);
        A.Receive("REMOVE$8");
        Assert.Equal(8, A.Gm.totlaYouRemoveBlockCount);
        Assert.Equal("8/11", A.Gm.info_you2!.FindChild("count")!.GetComponent<Label>()!.Text);
        Assert.True(_pair.Logged("=======================  REMOVE$8"));
    }

    /// <summary>
    /// The first column is the result as the opponent sees its own game, the second what it means
    /// on this side: the opposite, with a point only for the win.
    /// </summary>
    [Theory]
    [InlineData("END$LOSE", "WIN", 1)]
    [InlineData("END$WIN", "LOSE", 0)]
    public void The_opponents_result_during_a_battle_decides_it(string text, string result, int points)
    {
        _pair.UntilBattle();
        A.Receive(text);
        // Leaves time for the result to come up; the game is paused behind it.
        _pair.Run(40);
        Assert.Equal(result, A.Result);
        Assert.Equal(points, A.Vars.multiPoint);
        Assert.True(A.Gm.resultPanel!.ActiveInHierarchy);
        Assert.True(A.Vars.pause);
    }

    [Fact]
    public void Two_wins_crossing_leave_each_side_with_its_own_and_the_late_one_changes_nothing()
    {
        _pair.UntilBattle();
        // Both wins are declared before another frame runs, so each side has already ended when
        // the other's END$WIN is handled. The log line at the end proves that the late text did
        // arrive.
        A.Gm.gameWin();
        B.Gm.gameWin();
        _pair.Run(40);
        Assert.Equal(("WIN", "WIN"), (A.Result, B.Result));
        Assert.Equal((1, 1), (A.Vars.multiPoint, B.Vars.multiPoint));
        Assert.True(_pair.Logged("=======================  END$WIN"));
    }

    /// <summary>
    /// The name ENDER contains END, so a search for the result keyword first would take this
    /// identity for the end of a battle.
    /// </summary>
    [Fact]
    public void A_text_with_both_USER_and_END_is_taken_as_the_identity()
    {
        // a third player whose opponent never comes: its identity arrives by hand
        var lone = new BattlePlayer(new InMemoryMatchServer(_ => { }).CreateClient(), BattlePair.OneRow, 3, 5, "carol");
        lone.Gm.myNum = 3;
        lone.Receive("USER$ENDER^DE^12^none");
        Assert.Equal(12, lone.Gm.youNum);
        Assert.Equal("ENDER", lone.Gm.info_you1!.FindChild("name")!.GetComponent<Label>()!.Text);
        Assert.False(lone.Gm.gameEnd);
        // a name of nine characters shows six and "..."
        Assert.Equal("ABCDEF...", MultiManager.ShortName("ABCDEFGHI"));
        Assert.Equal("ABCDEF", MultiManager.ShortName("ABCDEF"));
    }

    /// <summary>
    /// Each row is a raw message and a part of the log line that turns it down. Several sit just
    /// past a limit: 12 of 11 blocks, and the numbers 0 and 25 around 1 to 24.
    /// </summary>
    public static TheoryData<byte[], string> Malformed => new()
    {
        { "REMOVE$-3"u8.ToArray(), "count below 0" },
        { "REMOVE$12"u8.ToArray(), "above the level's 11 blocks" },
        { "REMOVE$x"u8.ToArray(), "count is not a decimal number" },
        { "REMOVE$"u8.ToArray(), "count is not a decimal number" },
        { "END$MAYBE"u8.ToArray(), "result is neither WIN nor LOSE" },
        { "USER$eve^FR^25^none"u8.ToArray(), "number 25 outside 1 to 24" },
        { "USER$eve^FR^0^none"u8.ToArray(), "number 0 outside 1 to 24" },
        { "USER$eve^FRA^5^none"u8.ToArray(), "country is not two letters" },
        { "USER$averyveryverylongname^FR^5^none"u8.ToArray(), "name of 21 characters" },
        { "USER$eve^FR^5"u8.ToArray(), "identity has 3 fields" },
        { "HELLO"u8.ToArray(), "no battle keyword" },
        { new byte[] { 0x52, 0x45, 0xC3, 0x28 }, "not UTF-8" },
        { new byte[600], "600 bytes" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_peer_messages_are_ignored_with_a_log_line(byte[] data, string reason)
    {
        // A battle has to be running, since the highest count accepted is taken from the level's
        // own bricks.
        _pair.UntilBattle();
        var before = (A.Gm.totlaYouRemoveBlockCount, A.Gm.youNum, A.Gm.gameEnd, A.Gm.Battles.Count);
        A.Gm.OnRealTimeMessageReceived(false, "peer", data);
        // A few frames more, so that a change taking effect late would be caught too.
        _pair.Run(5);
        Assert.Equal(before, (A.Gm.totlaYouRemoveBlockCount, A.Gm.youNum, A.Gm.gameEnd, A.Gm.Battles.Count));
        Assert.True(_pair.Logged(reason), string.Join("\n", _pair.Lines.TakeLast(5)));
    }

    /// <summary>
    /// From 150 coins the first recall costs nothing, the second takes 100 and leaves 50, and the
    /// third is refused because 50 does not cover the price.
    /// </summary>
    [Fact]
    public void The_recall_is_free_once_then_costs_100_and_stops_when_the_coins_run_short()
    {
        _pair.UntilBattle();
        A.Vars.coin = 150;
        Fire(A);
        A.Gm.callBall();
        Assert.Equal("100", A.Gm.callballPriceTxt!.Text);
        Assert.Equal(150, A.Vars.coin);
        // A recall belongs to a volley, so the balls have to be home and aiming allowed again
        // before the next shot.
        _pair.RunUntil(() => A.Gm.CanAim, 3000);
        Fire(A);
        A.Gm.callBall();
        Assert.Equal(50, A.Vars.coin);
        Assert.Equal(50, A.Store.GetInt(SavedKeys.coin));
        Assert.True(A.Gm.notEnouge!.ActiveInHierarchy);
        _pair.RunUntil(() => A.Gm.CanAim, 3000);
        Fire(A);
        Assert.False(A.Gm.callBallBtn.GetComponent<Button>()!.Interactable);
        // Calls the method directly, past the disabled button: the method itself has to refuse as
        // well.
        A.Gm.callBall();
        Assert.Equal(50, A.Vars.coin);
    }

    /// <summary>
    /// Shoots at 60 degrees without going through the pointer, then runs ten frames in both worlds
    /// so that the volley is under way when the recall comes.
    /// </summary>
    private void Fire(BattlePlayer p)
    {
        p.Gm.shotAngle = 60;
        p.Gm.shotBall();
        _pair.Run(10);
    }

    [Fact]
    public void An_opponent_gone_before_its_identity_sends_the_player_back_to_the_line_to_meet_another()
    {
        var server = new InMemoryMatchServer(_ => { });
        var a = new BattlePlayer(server.CreateClient(), BattlePair.OneRow, 3, 5, "carol");
        a.Step();
        // A bare client with no game behind it: it joins the room but never announces a name or
        // number.
        var silent = server.CreateClient();
        var events = new BrickVolley.Tests.Net.RecordingListener();
        silent.Join(events);
        for (int i = 0; i < 5; i++) { a.Step(); silent.PollEvents(); }
        Assert.Equal(RealtimeState.InRoom, a.Link.State);
        silent.Leave(); // before it said who it was
        // Two seconds for the player to leave the empty room and stand in line again, with no
        // opponent number left over.
        for (int i = 0; i < 120; i++) a.Step();
        Assert.Equal(RealtimeState.Waiting, a.Link.State);
        Assert.Equal(0, a.Gm.youNum);
        Assert.True(a.Gm.connectPanel.ActiveInHierarchy);

        var d = new BattlePlayer(server.CreateClient(), BattlePair.OneRow, 9, 6, "dave");
        // These players are outside the pair, so they are stepped by hand, within a limit of 400
        // rounds. Their numbers 3 and 9 give level 12.
        for (int i = 0; i < 400 && !(a.Gm.BattleRunning && d.Gm.BattleRunning); i++) { a.Step(); d.Step(); }
        Assert.True(a.Gm.BattleRunning && d.Gm.BattleRunning);
        Assert.Equal(12, a.Gm.Battles[0].Level);
    }

    [Fact]
    public void The_back_key_leaves_the_waiting_panel_and_the_title_button_leads_to_a_battle()
    {
        var lone = new BattlePlayer(new InMemoryMatchServer(_ => { }).CreateClient(), BattlePair.OneRow, 3, 5, "carol");
        lone.Step();
        Assert.True(lone.Gm.connectPanel.ActiveInHierarchy);
        Assert.Equal(RealtimeState.Waiting, lone.Link.State);
        lone.World.Input.PressKey(Key.Back);
        lone.Step();
        lone.Step();
        Assert.Equal("TITLE", lone.World.CurrentScene);
        // Leaving the scene has to leave the waiting line too, or the server could match a player
        // who is no longer there.
        Assert.Equal(RealtimeState.Idle, lone.Link.State);

        // the local profile with a name is a signed-in player: the title's battle button opens the battle
        var title = lone.World.Find("TitleManager")!.GetComponent<BrickVolley.Game.Frontend.TitleManager>()!;
        title.goBattle();
        lone.Step();
        Assert.Equal("MULTI", lone.World.CurrentScene);
    }

    [Fact]
    public void Only_pieces_a_ball_can_remove_are_counted_and_listed()
    {
        // a square, a hole, an inert piece, an extra-ball item and a lock beside a plain brick
        int[,] cubes = new int[11, 2];
        // A code is the kind times 1000 plus the hit points, so 21003 is kind 21 with 3. Of these
        // six, only 1005 and 21003 count; cells left at 0 are empty.
        cubes[0, 0] = 1005; cubes[1, 0] = 16000; cubes[2, 0] = 17000; cubes[3, 0] = 11000; cubes[4, 0] = 25000; cubes[5, 1] = 21003;
        Assert.Equal(2, MultiManager.CountRemovable(cubes));
        foreach (int type in new[] { 16, 17, 18, 19, 11, 25 }) Assert.False(MultiManager.Removable(type), type.ToString());
        foreach (int type in new[] { 1, 2, 5, 21, 22, 24 }) Assert.True(MultiManager.Removable(type), type.ToString());
    }
}
