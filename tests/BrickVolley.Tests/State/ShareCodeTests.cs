/*
 * Checks that a level survives being packed into a share code and unpacked, and that bad codes are
 * refused with a readable reason. Round trips go through ShareCode.Encode and Decode and are
 * judged by comparing ToText. The bad codes are made in two ways: by cutting or changing a good
 * code, or by wrapping a chosen payload with ShareCode.Frame, which lets a test pick the method
 * and format number and reach faults deeper inside. Encode writes format 2, so codes of format 1
 * are built with Frame as well.
 */
using BrickVolley.Game.State;
using BrickVolley.LevelTool;
using BrickVolley.Tests.TestKit;
using Xunit;

namespace BrickVolley.Tests.State;

/// <summary>Share codes: every shipped stage packs and unpacks exactly; anything else is refused with what is wrong.</summary>
public sealed class ShareCodeTests
{
    /// <summary>
    /// A small level that mixes counted bricks, an item and a lock, with hit points from 1 up to
    /// 999.
    /// </summary>
    private static Level Small() => Level.Parse(LevelText.Of(2, 30,
        LevelText.Row((0, 1005), (1, 2012), (10, 23007)),
        LevelText.Row((4, 11000), (5, 25000), (6, 1999)),
        LevelText.Row((3, 1001))));

    [Fact]
    public void Every_shipped_level_comes_back_from_its_code_exactly()
    {
        foreach (var path in Directory.GetFiles(LevelToolCli.MapDir(null), "*.txt"))
        {
            var level = Level.Parse(File.ReadAllText(path));
            string code = ShareCode.Encode(level);
            // These characters need no escaping in a web address, and the check keeps the code to
            // them.
            Assert.True(code.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'), $"{path}: {code}");
            // The text holds the header, stars and cells, so one comparison covers them all.
            Assert.Equal(level.ToText(), ShareCode.Decode(code).ToText());
        }
    }

    [Fact]
    public void Any_cell_code_a_level_text_can_hold_survives_the_trip()
    {
        var cells = new int[Level.Columns, 2];
        // Negative codes, both ends of int, codes that place nothing and a repeated value: the
        // packing may not assume that a cell is a sensible piece.
        int[] odd = { -1, -1000, -999999, int.MinValue, int.MaxValue, 7, 999, 1000, 6005, 30001, 1001, 1001, 1002, 1999 };
        // The 14 values run on into the second row, value 11 going to [0, 1], and the remaining
        // cells stay 0.
        for (int k = 0; k < odd.Length; k++) cells[k % 11, k / 11] = odd[k];
        // The header values are odd as well: show and startBall are negative and Width differs
        // from the 11 columns.
        var level = new Level(cells, show: -3, startBall: -7) { Width = 12, Star1 = -1, Star2 = 0, Star3 = int.MaxValue };
        var back = ShareCode.Decode(ShareCode.Encode(level));
        Assert.Equal(level.Cells, back.Cells);
        Assert.Equal(level.ToText(), back.ToText());
    }

    public static TheoryData<string, string> BadCodes()
    {
        string good = ShareCode.Encode(Small());
        // The outer braces are columns, so this is one row of 11 cells holding an item and a lock,
        // neither of which has to be cleared.
        var nothingToClear = new Level(new int[Level.Columns, 1] { { 11000 }, { 25000 }, { 0 }, { 0 }, { 0 }, { 0 }, { 0 }, { 0 }, { 0 }, { 0 }, { 0 } }, 1, 10);
        // Picks a letter that differs from the one in the middle. Putting A over an A would leave
        // the code good.
        char flipped = good[good.Length / 2] == 'A' ? 'B' : 'A';
        // The second value is a fragment of the expected message. Positions in messages count from
        // 1, so the "!" put at index 10 is reported at position 11. good[3..] drops the three
        // characters of the prefix, BV and the format digit, so that another can be put in front.
        return new TheoryData<string, string>
        {
            { "", "the code is empty" },
            { "   ", "the code is empty" },
            { "hello, world", "not a BrickVolley share code" },
            { "https://example.com/level/12", "not a BrickVolley share code" },
            { "BV" , "not a BrickVolley share code" },
            { ShareCode.Frame(ShareCode.Pack2(Small()), ShareCode.Packed, ShareCode.Version + 1), $"made by a newer version of the game (format {ShareCode.Version + 1}" },
            { "BV0" + good[3..], "format 0 is not one this game reads" },
            { ShareCode.Frame(new byte[] { 0, 2, 0, 0, 0, 0, 0, 0, 2, 2, 4, 0xff }, ShareCode.Packed, 2), "damaged" }, // piece table lengths that add up to no code
            { good[..^6], "the code is cut off" },
            { good[..5], "the code is cut off" },
            { good + "AAAA", "extra characters at its end" },
            { good[..(good.Length / 2)] + flipped + good[(good.Length / 2 + 1)..], "checksum does not match" },
            { good[..10] + "!" + good[11..], "a character no code has (! at position 11)" },
            { good[..10] + "\u001b[2J" + good[14..], "\\x1b" },
            { "BV1" + new string('A', ShareCode.MaxCodeLength), "a share code has at most" },
            // a small code that would unpack to far more than any level: inflating stops at the cap
            { ShareCode.Frame(ShareCode.DeflateOf(new byte[10 * ShareCode.MaxPackedBytes]), ShareCode.Deflated, 1), "unpacks to more than 64 KB" },
            { ShareCode.Frame(new byte[] { 0x07, 0, 0 }, ShareCode.Deflated, 1), "cannot be unpacked" }, // a block of the reserved kind
            { ShareCode.Frame(new byte[] { 0x16, 0x02 }, ShareCode.Packed, 1), "damaged" },
            { ShareCode.Frame(ShareCode.Pack(Small()), 7, 1), "method 7" },
            { ShareCode.Frame(ShareCode.Pack(Small()).Concat(new byte[] { 9, 9 }).ToArray(), ShareCode.Packed, 1), "holds more than its level" },
            { ShareCode.Frame(ShareCode.Pack(nothingToClear), ShareCode.Packed, 1), "the level has no piece to clear" },
        };
    }

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void A_code_that_cannot_be_played_says_what_is_wrong(string code, string says)
    {
        var e = Assert.Throws<ShareCodeException>(() => ShareCode.Decode(code));
        Assert.Contains(says, e.Message);
        // A message may quote the bad code, so control characters in it must come out escaped, as
        // in the \x1b case.
        Assert.DoesNotContain(e.Message, c => char.IsControl(c));
    }

    [Fact]
    public void Codes_made_in_the_first_format_still_play()
    {
        foreach (var level in new[] { Small(), Level.Parse(File.ReadAllText(Path.Combine(LevelToolCli.MapDir(null), "120.txt"))) })
        {
            // Both payload methods of format 1 are tried, plain and deflated, since Decode has to
            // tell them apart.
            string packed = ShareCode.Frame(ShareCode.Pack(level), ShareCode.Packed, 1);
            string deflated = ShareCode.Frame(ShareCode.DeflateOf(ShareCode.Pack(level)), ShareCode.Deflated, 1);
            Assert.StartsWith("BV1", packed);
            Assert.Equal(level.ToText(), ShareCode.Decode(packed).ToText());
            Assert.Equal(level.ToText(), ShareCode.Decode(deflated).ToText());
        }
        // New codes carry the later format, which is why the old ones above had to be framed by
        // hand.
        Assert.StartsWith("BV2", ShareCode.Encode(Small()));
    }

    [Fact]
    public void A_mirrored_layout_with_hit_points_that_differ_comes_back_exactly()
    {
        // Occupied columns mirror around column 5, but the pairs do not match: columns 4 and 6
        // share type 1 with 9 and 1 hit points, and columns 0 and 10 differ in type too. Columns 2
        // and 8 are truly equal. A packing that stores one half and mirrors it would lose these
        // differences.
        var level = Level.Parse(LevelText.Of(2, 30,
            LevelText.Row((0, 2012), (10, 5003), (5, 4007), (4, 1009), (6, 1001)),
            LevelText.Row((1, 3005), (9, 4006), (2, 11000), (8, 11000))));
        string code = ShareCode.Encode(level);
        Assert.Equal(level.ToText(), ShareCode.Decode(code).ToText());
    }

    [Fact]
    public void A_level_the_game_refuses_gets_no_code()
    {
        // Level.Parse accepts this text, since its form is right. The refusal comes from Encode,
        // in the same words Decode uses for such a level.
        var level = Level.Parse(LevelText.Of(1, 10, LevelText.Row((0, 11000), (1, 16000))));
        var e = Assert.Throws<ShareCodeException>(() => ShareCode.Encode(level));
        Assert.Equal("the level has no piece to clear", e.Message);
    }
}
