using BrickVolley.Engine;
using System.Buffers.Binary;
using System.Text;

namespace BrickVolley.Game.Replay;

/// <summary>One end of turn as it was recorded: after which frame it came, its number in the run and the board's checksum.</summary>
public readonly record struct TurnCheck(int Frame, int Turn, ulong Board);

/// <summary>
/// A game as it was played: what it started from (game version, seed, scene, stage, screen, the day's
/// clock, the saved keys and every level text it read) and what it heard (each frame's delta and input),
/// with a board checksum at every end of turn. <see cref="ToBytes"/> and <see cref="FromBytes"/> are the
/// file: a magic word, the format version, the length of the content, the content and a checksum over it.
/// A file that is damaged, cut short, edited or from a newer game is refused with a
/// <see cref="RecordException"/> that says why, before anything is played.
/// </summary>
public sealed class GameRecord
{
    public const ushort FormatVersion = 1;

    /// <summary>Records are refused above this size, before they are read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The frames and checks stop growing here: beyond it a run goes on unrecorded.</summary>
    public const int MaxFrameBytes = (int)(MaxFileBytes - 4 * 1024 * 1024);

    public static ReadOnlySpan<byte> Magic => "BVRC"u8;

    private const int HeaderBytes = 4 + 2 + 4, TrailerBytes = 8;

    public string GameVersion { get; set; } = "";
    public int Seed { get; set; }
    public string Scene { get; set; } = "";

    /// <summary>The chosen stage at start (0: none chosen).</summary>
    public int Stage { get; set; }

    /// <summary>The developer keys were on.</summary>
    public bool DevKeys { get; set; }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public float Dpi { get; set; }

    /// <summary>The local date and time the game started at: the daily present reads the day from it.</summary>
    public DateTime StartClock { get; set; }

    /// <summary>Every saved key at start, with its value (int or string).</summary>
    public SortedDictionary<string, object> StartKeys { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Every text resource (level) the game read, by path; null where there was none.</summary>
    public SortedDictionary<string, string?> Texts { get; } = new(StringComparer.Ordinal);

    public FrameLog Frames { get; private set; } = new();

    public List<TurnCheck> Checks { get; } = new(256);

    // ---- writing ----

    public byte[] ToBytes()
    {
        var body = new Writer();
        body.Text(GameVersion);
        body.Int(Seed);
        body.Text(Scene);
        body.Int(Stage);
        body.Byte((byte)(DevKeys ? 1 : 0));
        body.UShort(checked((ushort)ScreenWidth));
        body.UShort(checked((ushort)ScreenHeight));
        body.Float(Dpi);
        body.Long(StartClock.Ticks);
        body.Int(StartKeys.Count);
        foreach (var (key, value) in StartKeys)
        {
            body.Text(key);
            if (value is int i) { body.Byte(0); body.Int(i); }
            else { body.Byte(1); body.Text(value?.ToString() ?? ""); }
        }
        body.Int(Texts.Count);
        foreach (var (path, text) in Texts)
        {
            body.Text(path);
            body.Byte((byte)(text != null ? 1 : 0));
            if (text != null) body.Text(text);
        }
        body.Int(Frames.Count);
        body.Int(Frames.Length);
        body.Raw(Frames.Bytes);
        body.Int(Checks.Count);
        foreach (var c in Checks)
        {
            body.Int(c.Frame);
            body.Int(c.Turn);
            body.ULong(c.Board);
        }

        var content = body.Span;
        var file = new byte[HeaderBytes + content.Length + TrailerBytes];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(6), (uint)content.Length);
        content.CopyTo(file.AsSpan(HeaderBytes));
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(HeaderBytes + content.Length), Fnv64.Of(content));
        return file;
    }

    private sealed class Writer
    {
        private byte[] _bytes = new byte[4096];
        private int _length;

        public ReadOnlySpan<byte> Span => _bytes.AsSpan(0, _length);

        private Span<byte> Room(int n)
        {
            if (_length + n > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + n));
            var s = _bytes.AsSpan(_length, n);
            _length += n;
            return s;
        }

        public void Byte(byte b) => Room(1)[0] = b;
        public void UShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Room(2), v);
        public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Room(4), v);
        public void Long(long v) => BinaryPrimitives.WriteInt64LittleEndian(Room(8), v);
        public void ULong(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Room(8), v);
        public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Room(4), v);
        public void Raw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Room(bytes.Length));

        public void Text(string s)
        {
            int n = Encoding.UTF8.GetByteCount(s);
            Int(n);
            Encoding.UTF8.GetBytes(s, Room(n));
        }
    }

    // ---- reading ----

    /// <summary>Reads a record file: a regular file no larger than <see cref="MaxFileBytes"/>.</summary>
    public static GameRecord ReadFile(string path)
    {
        // looked at before it is opened: a pipe would keep the open waiting for a writer
        var facts = SafeFile.Look(path);
        switch (facts.Kind)
        {
            case FileKind.Missing: throw new RecordException("there is no such file");
            case FileKind.Regular: break;
            default: throw new RecordException($"it is {SafeFile.Describe(facts.Kind)}, not a record");
        }
        if (facts.Size > MaxFileBytes) throw new RecordException($"it is {facts.Size} bytes, more than a record may be ({MaxFileBytes})");
        if (facts.Size < HeaderBytes + TrailerBytes) throw new RecordException("it is too short to be a record");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // read up to one byte past the cap, so a file that grows while it is read is still refused
            var bytes = new byte[Math.Min(facts.Size, MaxFileBytes) + 1];
            int total = 0, n;
            while (total < bytes.Length && (n = stream.Read(bytes, total, bytes.Length - total)) > 0) total += n;
            if (total > MaxFileBytes) throw new RecordException($"it is more than {MaxFileBytes} bytes, more than a record may be");
            return FromBytes(bytes.AsSpan(0, total));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordException($"it cannot be read ({e.Message})");
        }
    }

    public static GameRecord FromBytes(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderBytes + TrailerBytes || !file[..4].SequenceEqual(Magic))
            throw new RecordException("it is not a BrickVolley record");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version > FormatVersion)
            throw new RecordException($"it was made by a newer BrickVolley (record format {version}; this game reads up to {FormatVersion})");
        if (version == 0) throw new RecordException("its format version (0) is not one that exists");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file[6..]);
        if (length != file.Length - HeaderBytes - TrailerBytes)
            throw new RecordException(length > file.Length - HeaderBytes - TrailerBytes ? "it is cut short" : "it has bytes beyond its end");
        var content = file.Slice(HeaderBytes, (int)length);
        if (BinaryPrimitives.ReadUInt64LittleEndian(file[(HeaderBytes + (int)length)..]) != Fnv64.Of(content))
            throw new RecordException("its checksum does not match: it is damaged or was changed");

        var r = new Reader(content);
        var record = new GameRecord
        {
            GameVersion = r.Text("the game version"),
            Seed = r.Int(),
            Scene = r.Text("the scene"),
            Stage = r.Int(),
            DevKeys = r.Byte() switch { 0 => false, 1 => true, _ => throw new RecordException("its options are not known") },
            ScreenWidth = r.UShort(),
            ScreenHeight = r.UShort(),
            Dpi = r.Float(),
        };
        long ticks = r.Long();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new RecordException("its start time is not a date");
        record.StartClock = new DateTime(ticks);
        if (record.ScreenWidth < 1 || record.ScreenHeight < 1 || !(float.IsFinite(record.Dpi) && record.Dpi > 0))
            throw new RecordException("its screen size is not usable");

        int keys = r.Count("saved keys", 5);
        for (int i = 0; i < keys; i++)
        {
            string key = r.Text("a saved key");
            object value = r.Byte() switch
            {
                0 => r.Int(),
                1 => r.Text("a saved value"),
                _ => throw new RecordException($"the saved key {key} has a value of no known kind"),
            };
            if (!record.StartKeys.TryAdd(key, value)) throw new RecordException($"the saved key {key} is there twice");
        }
        int texts = r.Count("level texts", 5);
        for (int i = 0; i < texts; i++)
        {
            string path = r.Text("a level's name");
            string? text = r.Byte() switch
            {
                0 => null,
                1 => r.Text("a level text"),
                _ => throw new RecordException($"the level {path} is marked neither present nor absent"),
            };
            if (!record.Texts.TryAdd(path, text)) throw new RecordException($"the level {path} is there twice");
        }
        int frames = r.Count("frames", 1);
        int frameBytes = r.Count("frame bytes", 1);
        if (frameBytes < frames) throw new RecordException("its frames are cut short");
        record.Frames = FrameLog.Read(r.Raw(frameBytes), frames);
        int checks = r.Count("turn checks", 16);
        int lastFrame = 0, lastTurn = 0;
        for (int i = 0; i < checks; i++)
        {
            var c = new TurnCheck(r.Int(), r.Int(), r.ULong());
            if (c.Frame < lastFrame || c.Frame > frames || c.Turn <= lastTurn)
                throw new RecordException($"its turn check {i + 1} does not follow the one before");
            lastFrame = c.Frame;
            lastTurn = c.Turn;
            record.Checks.Add(c);
        }
        if (!r.AtEnd) throw new RecordException("its content has bytes beyond its end");
        return record;
    }

    /// <summary>Reads the content, checking every length against what is left, so no count can ask for more than the file holds.</summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _bytes;
        private int _at;

        public Reader(ReadOnlySpan<byte> bytes) { _bytes = bytes; _at = 0; }

        public readonly bool AtEnd => _at == _bytes.Length;

        public ReadOnlySpan<byte> Raw(int n)
        {
            if (n < 0 || n > _bytes.Length - _at) throw new RecordException("it is cut short");
            var s = _bytes.Slice(_at, n);
            _at += n;
            return s;
        }

        public byte Byte() => Raw(1)[0];
        public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Raw(2));
        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Raw(4));
        public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Raw(8));
        public ulong ULong() => BinaryPrimitives.ReadUInt64LittleEndian(Raw(8));
        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Raw(4));

        /// <summary>A count of things each at least <paramref name="leastBytes"/> long: never more than the bytes left could hold.</summary>
        public int Count(string what, int leastBytes)
        {
            int n = Int();
            if (n < 0 || (long)n * leastBytes > _bytes.Length - _at) throw new RecordException($"its count of {what} ({n}) is more than it holds");
            return n;
        }

        public string Text(string what)
        {
            int n = Int();
            if (n < 0 || n > _bytes.Length - _at) throw new RecordException($"{what} runs past its end");
            try
            {
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Raw(n));
            }
            catch (DecoderFallbackException)
            {
                throw new RecordException($"{what} is not text");
            }
        }
    }
}
