using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using BrickVolley.Engine;

namespace BrickVolley.Game.State;

/// <summary>A share code that cannot be played: the message says what is wrong with it.</summary>
public sealed class ShareCodeException : FormatException
{
    public ShareCodeException(string message) : base(message) { }
}

/// <summary>
/// A level packed into one line of text that a player can pass on: "BV", the format version as a digit, then
/// the bytes in the URL-safe base64 alphabet (A-Z a-z 0-9 - _, no padding). The bytes are the length of what
/// follows, the packing method, the packed level and a checksum (the first 4 bytes of SHA-256 over the prefix,
/// the version and everything before it). A code is only data: it can hold a level and nothing else.
///
/// The level is packed as bits: the header and star numbers; a table of the piece types the level uses
/// (most used first) with the hit points of each type when they are the same for all its cells; a bit per
/// cell for filled or empty; per filled cell its type (one bit for the most used type, else a table
/// index); and the hit points that vary, as offsets from the lowest in as few bits as the spread needs.
/// When Deflate makes that smaller, the deflated bytes are kept instead.
/// </summary>
public static class ShareCode
{
    public const string Prefix = "BV";
    public const int Version = 1;

    /// <summary>The longest code read; a longer text is refused before it is decoded.</summary>
    public const int MaxCodeLength = 16 * 1024;

    /// <summary>The most bytes a packed level may unpack to: inflating stops there.</summary>
    public const int MaxPackedBytes = 64 * 1024;

    private const int ChecksumBytes = 4;
    internal const byte Packed = 0, Deflated = 1;

    // ---- encoding ----

    /// <summary>The code of <paramref name="level"/>; a level the game refuses has none.</summary>
    public static string Encode(Level level)
    {
        if (level.Refusal() is { } refusal) throw new ShareCodeException(refusal);
        byte[] packed = Pack(level);
        if (packed.Length > MaxPackedBytes) throw new ShareCodeException($"the level is too large for a share code ({packed.Length / 1024} KB packed; at most {MaxPackedBytes / 1024} KB)");
        byte[] deflated = DeflateOf(packed);
        bool deflate = deflated.Length < packed.Length;
        string code = Frame(deflate ? deflated : packed, deflate ? Deflated : Packed, Version);
        if (code.Length > MaxCodeLength) throw new ShareCodeException($"the level is too large for a share code ({code.Length} characters; at most {MaxCodeLength})");
        return code;
    }

    /// <summary>The code text around a payload: prefix, version, length, method, payload and checksum.</summary>
    internal static string Frame(byte[] payload, byte method, int version)
    {
        var body = new List<byte>(payload.Length + 8);
        WriteVarint(body, 1 + payload.Length + ChecksumBytes);
        body.Add(method);
        body.AddRange(payload);
        body.AddRange(Checksum(version, body));
        return Prefix + version + Base64UrlEncode(body.ToArray());
    }

    internal static byte[] Pack(Level level)
    {
        var bits = new BitWriter();
        foreach (int n in new[] { level.Width, level.Height, level.Show, level.StartBall, level.Star1, level.Star2, level.Star3 })
            bits.Varint(ZigZag(n));

        // the types in use, the most used first; a type whose cells all have the same hit points keeps them here
        var cells = level.Cells;
        var uses = new Dictionary<int, (int Count, int Hp, bool SameHp)>();
        foreach (int v in cells)
        {
            if (v == 0) continue;
            var (type, hp) = Split(v);
            uses[type] = uses.TryGetValue(type, out var u) ? (u.Count + 1, u.Hp, u.SameHp && u.Hp == hp) : (1, hp, true);
        }
        var types = uses.OrderByDescending(u => u.Value.Count).ThenBy(u => u.Key).Select(u => u.Key).ToArray();
        bits.Varint((uint)types.Length);
        foreach (int t in types)
        {
            bits.Varint(ZigZag(t));
            // 0 for hit points per cell, else the hit points of every cell plus 1
            bits.Varint(uses[t].SameHp ? (uint)uses[t].Hp + 1 : 0);
        }
        var index = types.Select((t, i) => (t, i)).ToDictionary(p => p.t, p => p.i);
        int restBits = BitsFor(types.Length - 2);

        var varying = new List<int>();
        for (int r = 0; r < level.Height; r++)
            for (int c = 0; c < Level.Columns; c++)
            {
                int v = cells[c, r];
                bits.Bits(v != 0 ? 1u : 0u, 1);
                if (v == 0) continue;
                var (type, hp) = Split(v);
                int i = index[type];
                if (types.Length > 1)
                {
                    bits.Bits(i == 0 ? 0u : 1u, 1);
                    if (i > 0) bits.Bits((uint)(i - 1), restBits);
                }
                if (!uses[type].SameHp) varying.Add(hp);
            }
        int low = varying.Count > 0 ? varying.Min() : 0;
        int width = varying.Count > 0 ? BitsFor(varying.Max() - low) : 0;
        bits.Varint((uint)low);
        bits.Bits((uint)width, 4);
        foreach (int hp in varying) bits.Bits((uint)(hp - low), width);
        return bits.ToArray();
    }

    // ---- decoding ----

    /// <summary>The level of a code; a code that is not one, or whose level the game refuses, says why.</summary>
    public static Level Decode(string? text)
    {
        string code = (text ?? "").Trim();
        if (code.Length == 0) throw new ShareCodeException("the code is empty");
        if (code.Length > MaxCodeLength) throw new ShareCodeException($"the code is {code.Length} characters long; a share code has at most {MaxCodeLength}");
        if (!code.StartsWith(Prefix, StringComparison.Ordinal) || code.Length < Prefix.Length + 1 || !char.IsAsciiDigit(code[Prefix.Length]))
            throw new ShareCodeException($"this is not a BrickVolley share code (a code starts with \"{Prefix}{Version}\")");
        int version = code[Prefix.Length] - '0';
        if (version > Version) throw new ShareCodeException($"the code was made by a newer version of the game (format {version}; this game reads format {Version})");
        if (version != Version) throw new ShareCodeException($"the code's format {version} is not one this game reads (it reads format {Version})");

        byte[] bytes = Base64UrlDecode(code, Prefix.Length + 1);
        int at = 0;
        if (!TryReadVarint(bytes, ref at, out uint declared) || declared < 1 + ChecksumBytes || declared > MaxCodeLength)
            throw new ShareCodeException("the code is damaged: its length is unreadable");
        long have = bytes.Length - at;
        if (have < declared) throw new ShareCodeException($"the code is cut off: it holds {have} of its {declared} bytes; copy the whole code");
        if (have > declared) throw new ShareCodeException("the code has extra characters at its end");
        var signed = bytes.AsSpan(0, bytes.Length - ChecksumBytes);
        if (!Checksum(version, signed.ToArray()).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - ChecksumBytes)))
            throw new ShareCodeException("the code is damaged: its checksum does not match (a character was changed or left out)");
        byte method = bytes[at];
        var payload = bytes.AsSpan(at + 1, (int)declared - 1 - ChecksumBytes).ToArray();
        byte[] packed = method switch
        {
            Packed => payload,
            Deflated => Inflate(payload),
            _ => throw new ShareCodeException($"the code is packed in a way this game does not know (method {method})"),
        };
        Level level;
        try
        {
            level = Unpack(packed);
        }
        catch (EndOfStreamException)
        {
            throw new ShareCodeException("the code is damaged: its level ends too soon");
        }
        if (level.Refusal() is { } refusal) throw new ShareCodeException(refusal);
        return level;
    }

    private static Level Unpack(byte[] packed)
    {
        var bits = new BitReader(packed);
        int w = UnZigZag(bits.Varint()), h = UnZigZag(bits.Varint()), show = UnZigZag(bits.Varint()), balls = UnZigZag(bits.Varint());
        int s1 = UnZigZag(bits.Varint()), s2 = UnZigZag(bits.Varint()), s3 = UnZigZag(bits.Varint());
        if (h < 0 || h > Level.MaxRows) throw new ShareCodeException($"the code is damaged: its level has {h} rows");
        uint typeCount = bits.Varint();
        if (typeCount > Level.Columns * (long)h) throw new ShareCodeException("the code is damaged: it names more piece types than its level has cells");
        var types = new (int Type, uint Hp)[typeCount];
        for (int i = 0; i < types.Length; i++)
        {
            int t = UnZigZag(bits.Varint());
            uint hp = bits.Varint();
            if (hp > 1000) throw new ShareCodeException("the code is damaged: a piece type has hit points above 999");
            types[i] = (t, hp);
        }
        int restBits = BitsFor(types.Length - 2);
        var cells = new int[Level.Columns, h];
        var varying = new List<(int C, int R, int Type)>();
        for (int r = 0; r < h; r++)
            for (int c = 0; c < Level.Columns; c++)
            {
                if (bits.Bits(1) == 0) continue;
                if (types.Length == 0) throw new ShareCodeException("the code is damaged: a filled cell with no piece type");
                int i = 0;
                if (types.Length > 1 && bits.Bits(1) == 1) i = 1 + (int)bits.Bits(restBits);
                if (i >= types.Length) throw new ShareCodeException("the code is damaged: a cell names a piece type it does not have");
                var (type, hp) = types[i];
                if (hp == 0) varying.Add((c, r, type));
                else cells[c, r] = Join(type, (int)hp - 1);
            }
        uint low = bits.Varint();
        int width = (int)bits.Bits(4);
        if (width > 10) throw new ShareCodeException("the code is damaged: its hit points are wider than 999");
        foreach (var (c, r, type) in varying)
        {
            long hp = low + bits.Bits(width);
            if (hp > 999) throw new ShareCodeException("the code is damaged: a piece has hit points above 999");
            cells[c, r] = Join(type, (int)hp);
        }
        if (!bits.RestIsZero()) throw new ShareCodeException("the code is damaged: it holds more than its level");
        return new Level(cells, show, balls) { Width = w, Star1 = s1, Star2 = s2, Star3 = s3 };
    }

    private static byte[] Inflate(byte[] payload)
    {
        try
        {
            using var input = new DeflateStream(new MemoryStream(payload), CompressionMode.Decompress);
            var buffer = new byte[MaxPackedBytes + 1];
            int total = 0, n;
            // never more than the cap is unpacked, whatever the code claims
            while (total < buffer.Length && (n = input.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > MaxPackedBytes) throw new ShareCodeException($"the code unpacks to more than {MaxPackedBytes / 1024} KB; no level is that large");
            return buffer.AsSpan(0, total).ToArray();
        }
        catch (InvalidDataException)
        {
            throw new ShareCodeException("the code is damaged: its packed level cannot be unpacked");
        }
    }

    // ---- the parts ----

    /// <summary>A cell code as a piece type and hit points 0 to 999, for any whole number (the type rounds down).</summary>
    private static (int Type, int Hp) Split(int v)
    {
        int hp = ((v % 1000) + 1000) % 1000;
        return ((int)(((long)v - hp) / 1000), hp);
    }

    private static int Join(int type, int hp) => unchecked(type * 1000 + hp);

    private static uint ZigZag(int n) => (uint)((n << 1) ^ (n >> 31));
    private static int UnZigZag(uint n) => (int)(n >> 1) ^ -(int)(n & 1);

    /// <summary>Bits that hold every number from 0 to <paramref name="max"/>.</summary>
    private static int BitsFor(int max) => max <= 0 ? 0 : 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)max);

    private static byte[] Checksum(int version, IEnumerable<byte> signed)
    {
        var all = Encoding.ASCII.GetBytes(Prefix + version).Concat(signed).ToArray();
        return SHA256.HashData(all).AsSpan(0, ChecksumBytes).ToArray();
    }

    internal static byte[] DeflateOf(byte[] data)
    {
        var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(data);
        return output.ToArray();
    }

    private static void WriteVarint(List<byte> to, int n)
    {
        uint v = (uint)n;
        while (v >= 0x80) { to.Add((byte)(v | 0x80)); v >>= 7; }
        to.Add((byte)v);
    }

    private static bool TryReadVarint(byte[] bytes, ref int at, out uint value)
    {
        value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= bytes.Length) return false;
            byte b = bytes[at++];
            value |= (uint)(b & 0x7f) << shift;
            if ((b & 0x80) == 0) return true;
        }
        return false;
    }

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    private static string Base64UrlEncode(byte[] bytes)
    {
        var sb = new StringBuilder((bytes.Length * 8 + 5) / 6);
        int acc = 0, n = 0;
        foreach (byte b in bytes)
        {
            acc = (acc << 8) | b;
            n += 8;
            while (n >= 6) { n -= 6; sb.Append(Alphabet[(acc >> n) & 63]); }
        }
        if (n > 0) sb.Append(Alphabet[(acc << (6 - n)) & 63]);
        return sb.ToString();
    }

    private static byte[] Base64UrlDecode(string text, int from)
    {
        var bytes = new List<byte>(text.Length * 3 / 4);
        int acc = 0, n = 0;
        for (int k = from; k < text.Length; k++)
        {
            int v = Alphabet.IndexOf(text[k]);
            if (v < 0) throw new ShareCodeException($"the code holds a character no code has ({LogText.OneLine(text[k].ToString())} at position {k + 1})");
            acc = ((acc << 6) | v) & 0xffff;
            n += 6;
            if (n >= 8) { n -= 8; bytes.Add((byte)(acc >> n)); }
        }
        return bytes.ToArray();
    }

    private sealed class BitWriter
    {
        private readonly List<byte> _bytes = new();
        private ulong _acc;
        private int _n;

        public void Bits(uint value, int count)
        {
            if (count == 0) return;
            _acc |= (ulong)(value & (count == 32 ? uint.MaxValue : (1u << count) - 1)) << _n;
            _n += count;
            while (_n >= 8) { _bytes.Add((byte)_acc); _acc >>= 8; _n -= 8; }
        }

        public void Varint(uint v)
        {
            while (v >= 0x80) { Bits((v & 0x7f) | 0x80, 8); v >>= 7; }
            Bits(v, 8);
        }

        public byte[] ToArray()
        {
            var all = new List<byte>(_bytes);
            if (_n > 0) all.Add((byte)_acc);
            return all.ToArray();
        }
    }

    private sealed class BitReader
    {
        private readonly byte[] _bytes;
        private long _pos; // in bits

        public BitReader(byte[] bytes) => _bytes = bytes;

        public uint Bits(int count)
        {
            if (_pos + count > _bytes.Length * 8L) throw new EndOfStreamException();
            uint v = 0;
            for (int i = 0; i < count; i++, _pos++)
                v |= (uint)((_bytes[_pos >> 3] >> (int)(_pos & 7)) & 1) << i;
            return v;
        }

        public uint Varint()
        {
            uint value = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                uint b = Bits(8);
                value |= (b & 0x7f) << shift;
                if ((b & 0x80) == 0) return value;
            }
            throw new ShareCodeException("the code is damaged: a number in it never ends");
        }

        /// <summary>Only the padding of the last byte is left, and it is zero.</summary>
        public bool RestIsZero()
        {
            if (_bytes.Length * 8L - _pos >= 8) return false;
            while (_pos < _bytes.Length * 8L) if (Bits(1) != 0) return false;
            return true;
        }
    }
}
