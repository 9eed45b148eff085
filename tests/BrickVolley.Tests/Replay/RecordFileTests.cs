/*
 * A sample GameRecord is written to bytes and read back, then the same bytes are damaged in chosen
 * places to see which check refuses them. Single frame entries go straight to FrameLog without a
 * file around them. The helpers count offsets by hand from the format: ten bytes ahead of the
 * body, with the version at 4 and the body length at 6, then the body, then an eight-byte
 * checksum. A change to the format or to the sample's text lengths has to be carried into those
 * sums.
 */
using System.Buffers.Binary;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Replay;
using Xunit;

namespace BrickVolley.Tests.Replay;

/// <summary>The record file: what goes in comes out, and a file that is not a good record is refused with a reason.</summary>
public sealed class RecordFileTests
{
    /// <summary>
    /// Between them the frames cover frame times and pointer places that repeat and that change,
    /// two keys at once, text beyond ASCII, both focus changes, a very long frame and one of no
    /// length.
    /// </summary>
    private static readonly (float Delta, FrameInput Input)[] Frames =
    {
        (1f / 60, default),
        (1f / 60, new FrameInput { PointerPosition = new Vector2(120.5f, 300), Pointer = FrameInput.PointerFlags.Pressed | FrameInput.PointerFlags.Held }),
        (0.0213f, new FrameInput { PointerPosition = new Vector2(120.5f, 300), Pointer = FrameInput.PointerFlags.Held | FrameInput.PointerFlags.Hovers, ShiftHeld = true, Wheel = -1.5f }),
        (0.0213f, new FrameInput { PointerPosition = new Vector2(-4, 1e6f), Pointer = FrameInput.PointerFlags.Released, Keys = FrameInput.KeyBit(Key.Back) | FrameInput.KeyBit(Key.Digit9) }),
        (1f / 60, new FrameInput { Text = "Zoë 名", Focus = FocusChange.Lost }),
        (12.5f, new FrameInput { Focus = FocusChange.Regained, Keys = FrameInput.KeyBit(Key.Space) }),
        (0f, default),
    };

    /// <summary>
    /// Makes an equal record on every call, which lets tests compare against a second copy and lets
    /// FirstFrameAt measure a file made from another one.
    /// </summary>
    private static GameRecord Sample()
    {
        var r = new GameRecord
        {
            GameVersion = "1.2.3", Seed = 42, Scene = "GAME", Stage = 7, DevKeys = true, ScreenWidth = 540, ScreenHeight = 960, Dpi = 160,
            StartClock = new DateTime(2026, 12, 24, 23, 59, 0),
        };
        r.StartKeys["coin"] = 120;
        r.StartKeys["playerName"] = "Zoë";
        r.Texts["map/7"] = "{\"w\":11}\n1001,\n";
        // A text may be null, and has to come back as null and not as an empty string.
        r.Texts["map/8"] = null;
        foreach (var (d, f) in Frames) Assert.True(r.Frames.Append(d, f));
        // The checksum needs more than 32 bits, so a value cut to an int on the way would show.
        r.Checks.Add(new TurnCheck(3, 1, 0xDEADBEEFCAFEUL));
        r.Checks.Add(new TurnCheck(6, 2, 17));
        return r;
    }

    [Fact]
    public void A_record_reads_back_as_it_was_written_frame_for_frame()
    {
        var back = GameRecord.FromBytes(Sample().ToBytes());
        Assert.Equal(("1.2.3", 42, "GAME", 7, true, 540, 960, 160f), (back.GameVersion, back.Seed, back.Scene, back.Stage, back.DevKeys, back.ScreenWidth, back.ScreenHeight, back.Dpi));
        Assert.Equal(new DateTime(2026, 12, 24, 23, 59, 0), back.StartClock);
        Assert.Equal(new object[] { 120, "Zoë" }, back.StartKeys.Values);
        Assert.Equal(new[] { "{\"w\":11}\n1001,\n", null }, back.Texts.Values);
        Assert.Equal(Sample().Checks, back.Checks);
        var reader = back.Frames.Open();
        foreach (var (delta, input) in Frames)
        {
            Assert.True(reader.Next(out var d, out var f));
            Assert.Equal(delta, d);
            Assert.Equal(input, f);
        }
        // After the last frame the reader must answer false, so an extra frame fails the test too.
        Assert.False(reader.Next(out _, out _));
    }

    [Fact]
    public void A_still_headless_frame_takes_one_byte()
    {
        var log = new FrameLog();
        for (int i = 0; i < 1000; i++) log.Append(1f / 60, default);
        // One byte each holds for the first frame as well, so a step of 1/60 with no input is what
        // the log assumes before anything is stored.
        Assert.Equal(1000, log.Length);
    }

    /// <summary>Recomputes the checksum after an edit, as someone changing a record on purpose would.</summary>
    private static byte[] Reseal(byte[] file)
    {
        // The body starts at 10 and its length stands at 6, so the checksum belongs at 10 +
        // length. The array is changed in place and returned for chaining.
        int length = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(6));
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(10 + length), Fnv64.Of(file.AsSpan(10, length)));
        return file;
    }

    /// <summary>Offset of the first frame's flags byte in the sample's file.</summary>
    private static int FirstFrameAt(byte[] file)
    {
        var r = Sample();
        int keysAndTexts = 0;
        // A key takes a length, its letters, a type byte and its value. "coin" is 4 + 4 + 1 + 4 =
        // 13 bytes; "playerName" is 4 + 10 + 1 + 4 + 4 = 23, as "Zoë" is four bytes in UTF-8.
        foreach (var (k, v) in r.StartKeys) keysAndTexts += 4 + k.Length + 1 + (v is int ? 4 : 4 + System.Text.Encoding.UTF8.GetByteCount((string)v));
        foreach (var (p, t) in r.Texts) keysAndTexts += 4 + p.Length + 1 + (t == null ? 0 : 4 + t.Length);
        // Ten bytes before the body, then version text, seed, scene, stage, developer flag, width,
        // height, dpi and clock: 52 in all. The 5 and the 4 are the lengths of "1.2.3" and "GAME".
        int header = 10 + (4 + 5) + 4 + (4 + 4) + 4 + 1 + 2 + 2 + 4 + 8;
        // For the sample this is 52 + 4 + 75 + 12 = 143: the key count, the keys and texts, and
        // three more four-byte numbers before the frames.
        return header + 4 + keysAndTexts + 4 + 4 + 4;
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "flip", "its checksum does not match" },
        { "cut", "it is cut short" },
        { "longer", "it has bytes beyond its end" },
        { "magic", "it is not a BrickVolley record" },
        { "future", "made by a newer BrickVolley (record format 2" },
        { "empty", "it is not a BrickVolley record" },
        { "hugeCount", "its count of saved keys (2000000000) is more than it holds" },
        { "badFrame", "frame 1 has an unknown flag" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_edited_or_newer_record_is_refused_with_the_reason(string damage, string says)
    {
        var file = Sample().ToBytes();
        int keyCountAt = 10 + (4 + 5) + 4 + (4 + 4) + 4 + 1 + 2 + 2 + 4 + 8;
        // "hugeCount" and "badFrame" are resealed, because otherwise the checksum would refuse
        // them before the check they aim at. Magic and version lie ahead of the summed bytes, so
        // those two edits need no new checksum.
        file = damage switch
        {
            "flip" => Flip(file, file.Length / 2),
            "cut" => file[..^5],
            "longer" => [.. file, 0],
            "magic" => Flip(file, 0),
            "future" => Set16(file, 4, 2),
            "empty" => [],
            "hugeCount" => Reseal(Set32(file, keyCountAt, 2_000_000_000)),
            "badFrame" => Reseal(Flip(file, FirstFrameAt(file), 0x80)),
            _ => throw new ArgumentException(damage),
        };
        var e = Assert.Throws<RecordException>(() => GameRecord.FromBytes(file));
        Assert.Contains(says, e.Message);
    }

    /// <summary>
    /// The first byte of an entry says what follows it. With 0x20 a frame time comes next, and 00
    /// 00 80 BF is -1 as a little-endian float; with 0x40 a second flag byte comes next, where 0x08
    /// announces a text whose length here is 65535.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x80 }, "frame 1 has an unknown flag")]
    [InlineData(new byte[] { 0x10, 0x00, 0x00, 0xC0, 0x7F, 0, 0, 0, 0 }, "frame 1 has a pointer at no place on a screen")] // NaN
    [InlineData(new byte[] { 0x40, 0x01, 0, 0, 0, 0x80 }, "frame 1 has an unknown key")]
    [InlineData(new byte[] { 0x40, 0x30 }, "frame 1 has an unknown focus change")]
    [InlineData(new byte[] { 0x20, 0x00, 0x00, 0x80, 0xBF }, "frame 1 has a frame time of -1")]
    [InlineData(new byte[] { 0x40, 0x08, 0xFF, 0xFF }, "frame 1 has too much text")]
    [InlineData(new byte[] { 0x10, 0x00, 0x00 }, "frame 1 has an entry cut short")]
    public void A_frame_that_no_game_could_have_heard_is_refused(byte[] entry, string says)
    {
        var e = Assert.Throws<RecordException>(() => FrameLog.Read(entry, 1));
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void A_file_larger_than_any_record_is_refused_before_it_is_read()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("bv-rec-").FullName, "huge.rec");
        try
        {
            // The file is one byte over the limit, and is closed before ReadFile opens it.
            using (var f = File.Create(path)) f.SetLength(GameRecord.MaxFileBytes + 1); // sparse: no disk used
            var e = Assert.Throws<RecordException>(() => GameRecord.ReadFile(path));
            Assert.Contains("more than a record may be", e.Message);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// XOR changes the byte whatever it held, so the damage can't happen to write the value already
    /// there.
    /// </summary>
    private static byte[] Flip(byte[] b, int at, byte bits = 0xFF) { b[at] ^= bits; return b; }
    private static byte[] Set16(byte[] b, int at, ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), v); return b; }
    private static byte[] Set32(byte[] b, int at, int v) { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), v); return b; }
}
