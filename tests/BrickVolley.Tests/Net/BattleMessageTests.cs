/*
 * Pins down the text messages of a battle: a keyword, a "$", then the content, with an identity's
 * four fields parted by "^". TryParse takes a string or raw bytes and hands back either a filled
 * message or false with a reason. The text builders and Encode form the sending side, and one test
 * runs both sides against each other. The rest feed in malformed, oversized or ambiguous input,
 * which must end in a refusal and not in an exception.
 */
using System.Text;
using BrickVolley.Game.Platform;
using Xunit;

namespace BrickVolley.Tests.Net;

public class BattleMessageTests
{
    [Fact]
    public void The_four_kinds_parse_into_their_fields()
    {
        Assert.True(BattleMessage.TryParse("USER$Rosalind^gb^24^https://example.org/p.png", out var id, out _));
        // The fields come in a fixed order: name, country, number, link. Only those that belong to
        // the message's kind are worth reading.
        Assert.Equal((BattleMessageKind.Identity, "Rosalind", "gb", 24, "https://example.org/p.png"), (id.Kind, id.Name, id.Country, id.Number, id.Link));

        // Zero is a valid count, the lowest one accepted.
        Assert.True(BattleMessage.TryParse("REMOVE$0", out var zero, out _));
        Assert.Equal((BattleMessageKind.Progress, 0), (zero.Kind, zero.Count));
        Assert.True(BattleMessage.TryParse("REMOVE$137", out var progress, out _));
        Assert.Equal(137, progress.Count);

        Assert.True(BattleMessage.TryParse("END$WIN", out var win, out _));
        Assert.True(BattleMessage.TryParse("END$LOSE", out var lose, out _));
        Assert.Equal((BattleMessageKind.Result, true, false), (win.Kind, win.Won, lose.Won));

        Assert.True(BattleMessage.TryParse("REPLAY$1", out var replay, out _));
        Assert.Equal(BattleMessageKind.Replay, replay.Kind);
    }

    [Fact]
    public void What_the_sender_builds_the_receiver_reads_back_as_UTF8()
    {
        // The ë takes two bytes in UTF-8, so a one-byte encoding on either side would garble the
        // name.
        string text = BattleMessage.IdentityText("Zoë", "DE", 7, "none");
        Assert.Equal("USER$Zoë^DE^7^none", text);
        Assert.True(BattleMessage.TryParse(BattleMessage.Encode(text), out var m, out _));
        Assert.Equal(("Zoë", 7), (m.Name, m.Number));
        Assert.True(BattleMessage.TryParse(BattleMessage.Encode(BattleMessage.ProgressText(9)), out var p, out _));
        Assert.Equal(9, p.Count);
    }

    [Fact]
    public void A_text_holding_both_USER_and_END_is_an_identity()
    {
        // ENDER contains END, so a test for END made first would take this player for a result.
        Assert.True(BattleMessage.TryParse("USER$ENDER^US^3^-", out var m, out _));
        Assert.Equal((BattleMessageKind.Identity, "ENDER"), (m.Kind, m.Name));
        // the identity test comes first, so an END message that mentions USER is no result
        Assert.False(BattleMessage.TryParse("END$USER", out _, out _));
    }

    /// <summary>
    /// Each text breaks one rule, and the reason shows which check caught it. Keywords are
    /// case-sensitive and must open the text with "$" right after. Numbers allow no sign, space or
    /// leading zero, so 007 is refused although 7 is in range, and 99999999999 is more than an int
    /// holds. A minus is reported as "not a decimal" in an identity but as "below 0" in a count.
    /// </summary>
    [Theory]
    [InlineData("", "no battle keyword")]
    [InlineData("HELLO$1", "no battle keyword")]
    [InlineData("user$bob^US^3^-", "no battle keyword")]
    [InlineData("USER", "does not start")]
    [InlineData("xUSER$bob^US^3^-", "does not start")]
    [InlineData("USER$bob^US^3", "fields")]
    [InlineData("USER$bob^US^3^-^extra", "fields")]
    [InlineData("USER$^US^3^-", "empty name")]
    [InlineData("USER$fifteen_letters^US^3^-", "name of 15")]
    [InlineData("USER$bo\u0007b^US^3^-", "control")]
    [InlineData("USER$bob^USA^3^-", "two letters")]
    [InlineData("USER$bob^U1^3^-", "two letters")]
    [InlineData("USER$bob^^3^-", "two letters")]
    [InlineData("USER$bob^US^0^-", "outside 1 to 24")]
    [InlineData("USER$bob^US^25^-", "outside 1 to 24")]
    [InlineData("USER$bob^US^-3^-", "not a decimal")]
    [InlineData("USER$bob^US^ 3^-", "not a decimal")]
    [InlineData("USER$bob^US^x^-", "not a decimal")]
    [InlineData("USER$bob^US^007^-", "not a decimal")]
    [InlineData("USER$b$ob^US^3^-", "second \"$\"")]
    [InlineData("REMOVE$", "not a decimal")]
    [InlineData("REMOVE$-1", "below 0")]
    [InlineData("REMOVE$1.5", "not a decimal")]
    [InlineData("REMOVE$+4", "not a decimal")]
    [InlineData("REMOVE$99999999999", "not a decimal")]
    [InlineData("REMOVE$5$6", "second \"$\"")]
    [InlineData("END$DRAW", "neither WIN nor LOSE")]
    [InlineData("END$win", "neither WIN nor LOSE")]
    [InlineData("END", "does not start")]
    [InlineData("REPLAY$2", "not 1")]
    [InlineData("REPLAY$", "not 1")]
    public void Malformed_texts_are_refused_with_a_reason(string text, string reason)
    {
        Assert.False(BattleMessage.TryParse(text, out _, out string error));
        // Matches a part of the reason only, so the wording around it can change without breaking
        // the test.
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_link_is_carried_as_data_up_to_its_limit()
    {
        // A run of letters is no web address, yet it is accepted: only the length is checked. One
        // character more than the limit is refused.
        string longest = new('l', BattleMessage.MaxLinkLength);
        Assert.True(BattleMessage.TryParse($"USER$bob^US^3^{longest}", out var m, out _));
        Assert.Equal(longest, m.Link);
        Assert.False(BattleMessage.TryParse($"USER$bob^US^3^{longest}l", out _, out string error));
        Assert.Contains("picture link", error);
    }

    [Fact]
    public void Bytes_that_are_not_UTF8_or_over_the_size_are_refused_unread()
    {
        // 0xC3 opens a two-byte character, but 0x28 can't be its second byte, so the text breaks
        // off as invalid UTF-8 after a good keyword.
        byte[] broken = [.. Encoding.ASCII.GetBytes("REMOVE$"), 0xC3, 0x28];
        Assert.False(BattleMessage.TryParse(broken, out _, out string error));
        Assert.Contains("not UTF-8", error);

        // 14 bytes of valid start plus 600 make 614. The link would be too long as well, but the
        // reason speaks of bytes, so the size is judged before the fields.
        byte[] big = Encoding.UTF8.GetBytes("USER$bob^US^3^" + new string('x', 600));
        Assert.False(BattleMessage.TryParse(big, out _, out error));
        Assert.Contains("bytes", error);
    }
}
