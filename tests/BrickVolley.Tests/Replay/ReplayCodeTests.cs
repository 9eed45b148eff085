using BrickVolley.Game.Replay;
using Xunit;

namespace BrickVolley.Tests.Replay;

/// <summary>Replay codes that are not one: each refused with what is wrong, before anything plays.</summary>
public sealed class ReplayCodeTests
{
    private static string Good()
    {
        var record = new GameRecord { GameVersion = "test", Seed = 3, Scene = "TITLE", ScreenWidth = 540, ScreenHeight = 960, Dpi = 96 };
        record.Texts["map/1"] = "a level";
        return ReplayCode.Encode(record)!;
    }

    public static TheoryData<string, string> Bad()
    {
        string good = Good();
        char flip = good[^4] == 'A' ? 'B' : 'A';
        return new TheoryData<string, string>
        {
            { "", "empty" },
            { "hello there", "not a replay code" },
            { "BV1AAAA", "not a replay code" }, // a stage's share code
            { "BR9" + good[3..], "newer BrickVolley" },
            { good[..(good.Length / 2)], "" }, // cut in half: it does not unpack, or its record is cut short
            { good[..^4] + flip + good[^3..], "" }, // one letter changed
            { good[..10] + "!" + good[11..], "character" },
            { "BR1" + new string('A', ReplayCode.MaxCodeLength), "too long" },
        };
    }

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_code_that_is_not_a_whole_replay_is_refused_with_what_is_wrong(string code, string said)
    {
        var e = Assert.Throws<RecordException>(() => ReplayCode.Decode(code));
        Assert.Contains(said, e.Message);
    }

    [Fact]
    public void A_good_code_gives_back_the_record_it_was_made_of()
    {
        var record = ReplayCode.Decode("  " + Good() + "\n");
        Assert.Equal(("test", 3, "TITLE"), (record.GameVersion, record.Seed, record.Scene));
        Assert.Equal("a level", record.Texts["map/1"]);
    }
}
