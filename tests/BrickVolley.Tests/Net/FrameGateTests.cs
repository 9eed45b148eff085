using System.Text;
using BrickVolley.Game.Platform;
using BrickVolley.Net.Match;
using Xunit;

namespace BrickVolley.Tests.Net;

/// <summary>The server's reading of frames: counts are read from their bytes, everything else fully parsed.</summary>
public class FrameGateTests
{
    // counts in every shape the quick read might take for one, and frames that only look like one
    public static TheoryData<string> Frames => new()
    {
        "REMOVE$0", "REMOVE$7", "REMOVE$000", "REMOVE$123456789", "REMOVE$999999999",
        "REMOVE$1234567890", "REMOVE$", "REMOVE$-1", "REMOVE$+1", "REMOVE$1 ", " REMOVE$1", "REMOVE$1$2",
        "REMOVE$1a", "REMOVE$١٢", "REMOVE$１", "REMOVE$\0", "REMOVEUSER$1", "REMOVE$USER", "REMOVE$END",
        "remove$1", "REMOVE", "END$WIN", "END$LOSE", "END$DRAW", "REPLAY$1", "REPLAY$2",
        "USER$bob^us^3^-", "USER$bob^USA^3^-", "USER$ENDER^US^3^-", "END$USER", "", "HELLO",
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_quick_read_of_counts_agrees_with_the_full_parse(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        bool parsed = BattleMessage.TryParse(bytes, out var full, out _);
        bool read = FrameGate.TryRead(bytes, out var message, out string reason);
        Assert.Equal(parsed, read);
        if (read) Assert.Equal(new RoomMessage(full.Kind, full.Count, full.Won), message);
        else Assert.NotEqual("", reason);
    }

    [Fact]
    public void A_frame_that_is_not_UTF8_is_refused_even_after_a_count_prefix()
    {
        Assert.False(FrameGate.TryRead([.. "REMOVE$"u8, 0xff], out _, out string reason));
        Assert.Contains("UTF-8", reason);
    }
}
