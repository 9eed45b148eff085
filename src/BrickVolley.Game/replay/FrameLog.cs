using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using BrickVolley.Engine;

namespace BrickVolley.Game.Replay;

/// <summary>
/// The frames of a record, packed: one flags byte per frame, then only what changed since the frame before
/// (the delta, the pointer's place) and what this frame has (keys, Shift, wheel, text, focus). A headless
/// frame with the pointer still is one byte. Entries go into a buffer that grows by doubling, so a
/// recorded frame makes no garbage.
/// </summary>
public sealed class FrameLog
{
    // the flags byte of an entry; the low four bits are the pointer's flags
    private const byte PointerBits = 0x0F, MovedBit = 0x10, DeltaBit = 0x20, ExtrasBit = 0x40;
    // the extras byte
    private const byte KeysBit = 0x01, ShiftBit = 0x02, WheelBit = 0x04, TextBit = 0x08, FocusShift = 4, FocusMask = 0x30;

    private static readonly uint KnownKeys = (uint)((1UL << Enum.GetValues<Key>().Length) - 1);

    /// <summary>The most bytes of text one frame keeps; a person types a few characters a frame.</summary>
    public const int MaxTextBytes = 1024;

    /// <summary>What the first frame is compared with.</summary>
    public const float FirstDelta = 1f / 60f;

    private byte[] _bytes;
    private float _lastDelta = FirstDelta;
    private Vector2 _lastPosition;

    public FrameLog(int capacity = 64 * 1024) => _bytes = new byte[Math.Max(64, capacity)];

    private FrameLog(byte[] bytes, int length, int count)
    {
        _bytes = bytes;
        Length = length;
        Count = count;
    }

    /// <summary>Frames kept.</summary>
    public int Count { get; private set; }

    /// <summary>Bytes the frames take.</summary>
    public int Length { get; private set; }

    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, Length);

    /// <summary>Keeps one frame; false (and nothing kept) when it would pass <paramref name="maxBytes"/>.</summary>
    public bool Append(float delta, in FrameInput input, int maxBytes = int.MaxValue)
    {
        byte flags = (byte)((byte)input.Pointer & PointerBits);
        bool moved = input.PointerPosition != _lastPosition;
        // compared bit for bit: a NaN delta or position is kept as it came
        bool newDelta = BitConverter.SingleToInt32Bits(delta) != BitConverter.SingleToInt32Bits(_lastDelta);
        byte extras = 0;
        if (input.Keys != 0) extras |= KeysBit;
        if (input.ShiftHeld) extras |= ShiftBit;
        if (input.Wheel != 0) extras |= WheelBit;
        int textBytes = 0;
        if (!string.IsNullOrEmpty(input.Text))
        {
            extras |= TextBit;
            textBytes = Math.Min(Encoding.UTF8.GetByteCount(input.Text), MaxTextBytes);
        }
        extras |= (byte)(((int)input.Focus << FocusShift) & FocusMask);
        if (moved) flags |= MovedBit;
        if (newDelta) flags |= DeltaBit;
        if (extras != 0) flags |= ExtrasBit;

        int size = 1 + (newDelta ? 4 : 0) + (moved ? 8 : 0);
        if (extras != 0)
            size += 1 + ((extras & KeysBit) != 0 ? 4 : 0) + ((extras & WheelBit) != 0 ? 4 : 0) + ((extras & TextBit) != 0 ? 2 + textBytes : 0);
        if ((long)Length + size > maxBytes) return false;
        Reserve(size);

        var span = _bytes.AsSpan(Length, size);
        int at = 0;
        span[at++] = flags;
        if (newDelta) { BinaryPrimitives.WriteSingleLittleEndian(span[at..], delta); at += 4; }
        if (moved)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], input.PointerPosition.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], input.PointerPosition.Y);
            at += 8;
        }
        if (extras != 0)
        {
            span[at++] = extras;
            if ((extras & KeysBit) != 0) { BinaryPrimitives.WriteUInt32LittleEndian(span[at..], input.Keys); at += 4; }
            if ((extras & WheelBit) != 0) { BinaryPrimitives.WriteSingleLittleEndian(span[at..], input.Wheel); at += 4; }
            if ((extras & TextBit) != 0)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)textBytes);
                at += 2;
                WriteText(input.Text!, span.Slice(at, textBytes));
                at += textBytes;
            }
        }
        Length += size;
        Count++;
        _lastDelta = delta;
        _lastPosition = input.PointerPosition;
        return true;
    }

    /// <summary>UTF-8 of the text, cut at a whole character when it does not fit.</summary>
    private static void WriteText(string text, Span<byte> into)
    {
        if (Encoding.UTF8.TryGetBytes(text, into, out int written) && written == into.Length) return;
        // too long: as many whole characters as fit
        var encoder = Encoding.UTF8.GetEncoder();
        encoder.Convert(text.AsSpan(), into, flush: true, out _, out written, out _);
        into[written..].Clear();
    }

    private void Reserve(int size)
    {
        if (Length + size <= _bytes.Length) return;
        long grown = Math.Max((long)_bytes.Length * 2, (long)Length + size);
        Array.Resize(ref _bytes, (int)Math.Min(grown, Array.MaxLength));
    }

    /// <summary>
    /// A log read back from a record: every entry is decoded once here, so a log that does not hold
    /// exactly <paramref name="count"/> well-formed frames is refused before a frame is played.
    /// </summary>
    public static FrameLog Read(ReadOnlySpan<byte> bytes, int count)
    {
        var log = new FrameLog(bytes.ToArray(), bytes.Length, count);
        var reader = log.Open();
        for (int i = 0; i < count; i++)
            if (!reader.Next(out _, out _)) throw new RecordException($"the frames end after {i} of {count}");
        if (reader.Position != bytes.Length) throw new RecordException($"the frames have {bytes.Length - reader.Position} bytes beyond the last");
        return log;
    }

    public Reader Open() => new(this);

    /// <summary>Reads the frames in order.</summary>
    public sealed class Reader
    {
        private readonly FrameLog _log;
        private float _delta = FirstDelta;
        private Vector2 _position;

        internal Reader(FrameLog log) => _log = log;

        /// <summary>Frames read so far.</summary>
        public int Index { get; private set; }

        internal int Position { get; private set; }

        /// <summary>The next frame; false at the end. A malformed entry throws <see cref="RecordException"/>.</summary>
        public bool Next(out float delta, out FrameInput input)
        {
            delta = 0;
            input = default;
            if (Index >= _log.Count) return false;
            var span = _log._bytes.AsSpan(Position, _log.Length - Position);
            int at = 0;
            byte flags = Take(span, ref at, 1)[0];
            if ((flags & 0x80) != 0) throw Bad("an unknown flag");
            if ((flags & DeltaBit) != 0) _delta = BinaryPrimitives.ReadSingleLittleEndian(Take(span, ref at, 4));
            if ((flags & MovedBit) != 0)
            {
                var p = Take(span, ref at, 8);
                _position = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(p), BinaryPrimitives.ReadSingleLittleEndian(p[4..]));
                if (!float.IsFinite(_position.X) || !float.IsFinite(_position.Y)) throw Bad("a pointer at no place on a screen");
            }
            uint keys = 0;
            float wheel = 0;
            string? text = null;
            bool shift = false;
            var focus = FocusChange.None;
            if ((flags & ExtrasBit) != 0)
            {
                byte extras = Take(span, ref at, 1)[0];
                if ((extras & 0xC0) != 0) throw Bad("an unknown input");
                if ((extras & KeysBit) != 0) keys = BinaryPrimitives.ReadUInt32LittleEndian(Take(span, ref at, 4));
                if ((keys & ~KnownKeys) != 0) throw Bad("an unknown key");
                shift = (extras & ShiftBit) != 0;
                if ((extras & WheelBit) != 0) wheel = BinaryPrimitives.ReadSingleLittleEndian(Take(span, ref at, 4));
                if (!float.IsFinite(wheel)) throw Bad("a wheel turned by no number");
                if ((extras & TextBit) != 0)
                {
                    int n = BinaryPrimitives.ReadUInt16LittleEndian(Take(span, ref at, 2));
                    if (n > MaxTextBytes) throw Bad("too much text");
                    text = Encoding.UTF8.GetString(Take(span, ref at, n));
                }
                int f = (extras & FocusMask) >> FocusShift;
                if (f > (int)FocusChange.Regained) throw Bad("an unknown focus change");
                focus = (FocusChange)f;
            }
            if (!(float.IsFinite(_delta) && _delta >= 0)) throw Bad($"a frame time of {_delta} s");
            delta = _delta;
            input = new FrameInput
            {
                PointerPosition = _position, Pointer = (FrameInput.PointerFlags)(flags & PointerBits), Keys = keys,
                ShiftHeld = shift, Wheel = wheel, Text = text, Focus = focus,
            };
            Position += at;
            Index++;
            return true;
        }

        private ReadOnlySpan<byte> Take(ReadOnlySpan<byte> span, ref int at, int n)
        {
            if (at + n > span.Length) throw Bad("an entry cut short");
            var part = span.Slice(at, n);
            at += n;
            return part;
        }

        private RecordException Bad(string what) => new($"frame {Index + 1} has {what}");
    }
}
