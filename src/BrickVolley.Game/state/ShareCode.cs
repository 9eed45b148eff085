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

    /// <summary>The format codes are made in now; codes of format 1 are still read.</summary>
    public const int Version = 2;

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
        byte[] packed = Pack2(level);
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
        if (version < 1) throw new ShareCodeException($"the code's format {version} is not one this game reads (it reads formats 1 to {Version})");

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
            level = version == 1 ? Unpack(packed) : Unpack2(packed);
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

    // ---- format 2 ----

    /// <summary>How the layout of a format-2 code is written.</summary>
    private enum Layout { Full = 0, Mirror = 1, NearMirror = 2 }

    /// <summary>
    /// Format 2 packs the same numbers tighter. The pieces' layout is written as one symbol per cell (empty, or a
    /// piece type) in a prefix code fitted to how often each occurs; a layout that is its own mirror image
    /// (triangles turned) is written for the left half and the middle column only, and one that nearly is
    /// spends a bit on each cell of the right half that mirrors its partner. Hit points that vary are written
    /// per type, each type with its own lowest value and spread, all together as one number in mixed radix.
    /// The encoder writes every layout and keeps the shortest.
    /// </summary>
    internal static byte[] Pack2(Level level)
    {
        byte[]? best = null;
        foreach (var layout in new[] { Layout.Full, Layout.Mirror, Layout.NearMirror })
        {
            if (layout == Layout.Mirror && !IsMirrorLayout(level.Cells, level.Height)) continue;
            var packed = Pack2(level, layout);
            if (best == null || packed.Length < best.Length) best = packed;
        }
        return best!;
    }

    private static byte[] Pack2(Level level, Layout layout)
    {
        var bits = new BitWriter();
        foreach (int n in new[] { level.Width, level.Height, level.Show, level.StartBall, level.Star1, level.Star2, level.Star3 })
            bits.Varint(ZigZag(n));
        var cells = level.Cells;
        int h = level.Height;
        var uses = new SortedDictionary<int, (int Low, int High)>();
        foreach (int v in cells)
        {
            if (v == 0) continue;
            var (type, hp) = Split(v);
            uses[type] = uses.TryGetValue(type, out var u) ? (Math.Min(u.Low, hp), Math.Max(u.High, hp)) : (hp, hp);
        }
        var types = uses.Keys.ToArray();
        var index = types.Select((t, i) => (t, i)).ToDictionary(p => p.t, p => p.i);
        bits.Bits((uint)layout, 2);
        // the types in use: the usual ones (1 to 29) as one bit each, else the count and each in full
        bool usual = types.All(t => t is >= 1 and <= UsualTypes);
        bits.Bits(usual ? 1u : 0u, 1);
        if (usual)
            for (int t = 1; t <= UsualTypes; t++) bits.Bits(uses.ContainsKey(t) ? 1u : 0u, 1);
        else
        {
            bits.Varint((uint)types.Length);
            foreach (int t in types) bits.Varint(ZigZag(t));
        }
        foreach (int t in types)
        {
            var u = uses[t];
            // one bit: the same hit points for every cell (then those), else the lowest and the spread
            bits.Bits(u.Low == u.High ? 1u : 0u, 1);
            SmallNumber(bits, u.Low);
            if (u.Low != u.High) SmallNumber(bits, u.High - u.Low);
        }

        // the layout: symbol 0 an empty cell, symbol 1 + i a piece of type i
        int Sym(int c, int r) => cells[c, r] == 0 ? 0 : 1 + index[Split(cells[c, r]).Type];
        int Across(int c, int r)
        {
            int v = cells[Level.Columns - 1 - c, r];
            return v == 0 ? 0 : index.TryGetValue(MirrorType(Split(v).Type), out int i) ? 1 + i : -1;
        }
        var written = new List<(int C, int R)>();
        var counts = new int[types.Length + 1];
        var mirrors = new List<bool>();
        for (int r = 0; r < h; r++)
            for (int c = 0; c < Level.Columns; c++)
            {
                if (layout == Layout.Mirror && c > Level.Columns / 2) continue;
                if (layout == Layout.NearMirror && c > Level.Columns / 2)
                {
                    bool same = Sym(c, r) == Across(c, r);
                    mirrors.Add(same);
                    if (same) continue;
                }
                counts[Sym(c, r)]++;
                written.Add((c, r));
            }
        var lengths = PrefixCode.Lengths(counts);
        foreach (int len in lengths) bits.Bits((uint)len, 4);
        var codes = PrefixCode.Codes(lengths);
        int k = 0;
        for (int r = 0; r < h; r++)
            for (int c = 0; c < Level.Columns; c++)
            {
                if (layout == Layout.Mirror && c > Level.Columns / 2) continue;
                if (layout == Layout.NearMirror && c > Level.Columns / 2)
                {
                    bool same = mirrors[k++];
                    bits.Bits(same ? 1u : 0u, 1);
                    if (same) continue;
                }
                int sym = Sym(c, r);
                for (int b = lengths[sym] - 1; b >= 0; b--) bits.Bits((uint)(codes[sym] >> b) & 1, 1);
            }

        // the hit points that vary, cell by cell, as one number: each a digit in the radix of its type's spread
        var value = System.Numerics.BigInteger.Zero;
        var scale = System.Numerics.BigInteger.One;
        for (int r = 0; r < h; r++)
            for (int c = 0; c < Level.Columns; c++)
            {
                if (cells[c, r] == 0) continue;
                var (type, hp) = Split(cells[c, r]);
                var u = uses[type];
                if (u.Low == u.High) continue;
                value += scale * (hp - u.Low);
                scale *= u.High - u.Low + 1;
            }
        WriteBig(bits, value, scale);
        return bits.ToArray();
    }

    /// <summary>A number up to 999 in few bits: its width in 4 bits, then the number in that width.</summary>
    private static void SmallNumber(BitWriter bits, int n)
    {
        int width = BitsFor(n);
        bits.Bits((uint)width, 4);
        bits.Bits((uint)n, width);
    }

    private static int SmallNumber(BitReader bits)
    {
        int width = (int)bits.Bits(4);
        if (width > 10) throw new ShareCodeException("the code is damaged: a piece has hit points above 999");
        return (int)bits.Bits(width);
    }

    /// <summary>A number below <paramref name="scale"/> in exactly the bits that <paramref name="scale"/> needs.</summary>
    private static void WriteBig(BitWriter bits, System.Numerics.BigInteger value, System.Numerics.BigInteger scale)
    {
        long width = (long)(scale - 1).GetBitLength();
        for (long i = 0; i < width; i += 16)
        {
            int n = (int)Math.Min(16, width - i);
            bits.Bits((uint)(value & 0xffff), n);
            value >>= 16;
        }
    }

    private static System.Numerics.BigInteger ReadBig(BitReader bits, System.Numerics.BigInteger scale)
    {
        long width = (long)(scale - 1).GetBitLength();
        var value = System.Numerics.BigInteger.Zero;
        for (long i = 0; i < width; i += 16)
        {
            int n = (int)Math.Min(16, width - i);
            value |= new System.Numerics.BigInteger(bits.Bits(n)) << (int)i;
        }
        if (value >= scale) throw new ShareCodeException("the code is damaged: its hit points do not add up");
        return value;
    }

    /// <summary>Piece types a level usually holds (1 to 29): a code names them with one bit each.</summary>
    private const int UsualTypes = 29;

    /// <summary>The type a piece shows in the mirror: the triangles turn to face the other side.</summary>
    private static int MirrorType(int type) => type switch
    {
        BrickVolley.Game.Playfield.CellType.Tri1 => BrickVolley.Game.Playfield.CellType.Tri4,
        BrickVolley.Game.Playfield.CellType.Tri4 => BrickVolley.Game.Playfield.CellType.Tri1,
        BrickVolley.Game.Playfield.CellType.Tri2 => BrickVolley.Game.Playfield.CellType.Tri3,
        BrickVolley.Game.Playfield.CellType.Tri3 => BrickVolley.Game.Playfield.CellType.Tri2,
        _ => type,
    };

    /// <summary>Every cell holds the mirror image of the piece type across the middle column (hit points aside).</summary>
    private static bool IsMirrorLayout(int[,] cells, int h)
    {
        for (int r = 0; r < h; r++)
            for (int c = 0; c < Level.Columns / 2; c++)
            {
                int a = cells[c, r], b = cells[Level.Columns - 1 - c, r];
                if ((a == 0) != (b == 0)) return false;
                if (a != 0 && MirrorType(Split(a).Type) != Split(b).Type) return false;
            }
        return true;
    }

    private static Level Unpack2(byte[] packed)
    {
        var bits = new BitReader(packed);
        int w = UnZigZag(bits.Varint()), h = UnZigZag(bits.Varint()), show = UnZigZag(bits.Varint()), balls = UnZigZag(bits.Varint());
        int s1 = UnZigZag(bits.Varint()), s2 = UnZigZag(bits.Varint()), s3 = UnZigZag(bits.Varint());
        if (h < 0 || h > Level.MaxRows) throw new ShareCodeException($"the code is damaged: its level has {h} rows");
        var layout = (Layout)bits.Bits(2);
        if (layout > Layout.NearMirror) throw new ShareCodeException("the code is damaged: its layout is of no kind this game knows");
        var order = new List<int>();
        if (bits.Bits(1) == 1)
        {
            for (int t = 1; t <= UsualTypes; t++) if (bits.Bits(1) == 1) order.Add(t);
        }
        else
        {
            uint typeCount = bits.Varint();
            if (typeCount > Level.Columns * (long)h) throw new ShareCodeException("the code is damaged: it names more piece types than its level has cells");
            for (int i = 0; i < typeCount; i++) order.Add(UnZigZag(bits.Varint()));
        }
        var types = new (int Type, int Low, int Spread)[order.Count];
        var known = new Dictionary<int, int>();
        for (int i = 0; i < types.Length; i++)
        {
            int t = order[i];
            if (!known.TryAdd(t, i)) throw new ShareCodeException("the code is damaged: it names a piece type twice");
            bool same = bits.Bits(1) == 1;
            int low = SmallNumber(bits);
            int spread = same ? 0 : SmallNumber(bits);
            if (low + spread > 999) throw new ShareCodeException("the code is damaged: a piece has hit points above 999");
            types[i] = (t, low, spread);
        }
        var lengths = new int[types.Length + 1];
        for (int i = 0; i < lengths.Length; i++) lengths[i] = (int)bits.Bits(4);
        var kind = new int[Level.Columns, h]; // 0 empty, else 1 + type index
        Func<BitReader, int>? decoder = null;
        int Read()
        {
            decoder ??= PrefixCode.Decoder(lengths) ?? throw new ShareCodeException("the code is damaged: its table of pieces does not add up");
            int sym = decoder(bits);
            if (sym > types.Length) throw new ShareCodeException("the code is damaged: a cell names a piece type it does not have");
            return sym;
        }
        int Mirrored(int sym)
        {
            if (sym == 0) return 0;
            if (!known.TryGetValue(MirrorType(types[sym - 1].Type), out int j)) throw new ShareCodeException("the code is damaged: a mirrored piece has no type");
            return 1 + j;
        }
        for (int r = 0; r < h; r++)
            for (int c = 0; c < Level.Columns; c++)
            {
                bool right = c > Level.Columns / 2;
                if (layout == Layout.Mirror && right) kind[c, r] = Mirrored(kind[Level.Columns - 1 - c, r]);
                else if (layout == Layout.NearMirror && right && bits.Bits(1) == 1) kind[c, r] = Mirrored(kind[Level.Columns - 1 - c, r]);
                else kind[c, r] = Read();
            }
        var scale = System.Numerics.BigInteger.One;
        foreach (int sym in kind)
            if (sym != 0 && types[sym - 1].Spread > 0) scale *= types[sym - 1].Spread + 1;
        var value = ReadBig(bits, scale);
        var cells = new int[Level.Columns, h];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < Level.Columns; c++)
            {
                int sym = kind[c, r];
                if (sym == 0) continue;
                var (type, low, spread) = types[sym - 1];
                int hp = low;
                if (spread > 0)
                {
                    value = System.Numerics.BigInteger.DivRem(value, spread + 1, out var digit);
                    hp += (int)digit;
                }
                cells[c, r] = Join(type, hp);
            }
        if (!bits.RestIsZero()) throw new ShareCodeException("the code is damaged: it holds more than its level");
        return new Level(cells, show, balls) { Width = w, Star1 = s1, Star2 = s2, Star3 = s3 };
    }

    /// <summary>A canonical prefix code: code lengths of at most 15 bits fitted to symbol counts, the codes, and a decoder.</summary>
    private static class PrefixCode
    {
        public const int MaxLength = 15;

        /// <summary>Huffman lengths for <paramref name="counts"/> (0 for an unused symbol); a fixed width when Huffman would pass 15 bits.</summary>
        public static int[] Lengths(int[] counts)
        {
            int n = counts.Length;
            var lengths = new int[n];
            var used = Enumerable.Range(0, n).Where(i => counts[i] > 0).ToList();
            if (used.Count == 0) return lengths;
            if (used.Count == 1) { lengths[used[0]] = 1; return lengths; }
            // nodes: (weight, symbols below); the two lightest are joined until one is left
            var heap = new PriorityQueue<List<int>, (long Weight, int Order)>();
            int order = 0;
            foreach (int i in used) heap.Enqueue(new List<int> { i }, (counts[i], order++));
            while (heap.Count > 1)
            {
                if (!heap.TryDequeue(out var a, out var wa) || !heap.TryDequeue(out var b, out var wb)) break;
                foreach (int i in a) lengths[i]++;
                foreach (int i in b) lengths[i]++;
                a.AddRange(b);
                heap.Enqueue(a, (wa.Weight + wb.Weight, order++));
            }
            if (lengths.Max() > MaxLength)
            {
                int flat = Math.Max(1, BitsFor(used.Count - 1));
                foreach (int i in used) lengths[i] = flat;
            }
            return lengths;
        }

        /// <summary>The canonical code of each symbol, by length then symbol.</summary>
        public static int[] Codes(int[] lengths)
        {
            var codes = new int[lengths.Length];
            int code = 0;
            for (int len = 1; len <= MaxLength; len++)
            {
                for (int s = 0; s < lengths.Length; s++)
                    if (lengths[s] == len) codes[s] = code++;
                code <<= 1;
            }
            return codes;
        }

        /// <summary>A reader of one symbol at a time, or null for lengths that no prefix code has.</summary>
        public static Func<BitReader, int>? Decoder(int[] lengths)
        {
            var counts = new int[MaxLength + 1];
            var sorted = new List<int>();
            for (int len = 1; len <= MaxLength; len++)
                for (int s = 0; s < lengths.Length; s++)
                    if (lengths[s] == len) { counts[len]++; sorted.Add(s); }
            if (sorted.Count == 0) return null;
            // the lengths must not ask for more codes than there are
            double kraft = 0;
            for (int len = 1; len <= MaxLength; len++) kraft += counts[len] / (double)(1 << len);
            if (kraft > 1) return null;
            return bits =>
            {
                int code = 0, first = 0, at = 0;
                for (int len = 1; len <= MaxLength; len++)
                {
                    code |= (int)bits.Bits(1);
                    int count = counts[len];
                    if (code - first < count) return sorted[at + code - first];
                    at += count;
                    first = (first + count) << 1;
                    code <<= 1;
                }
                throw new ShareCodeException("the code is damaged: a cell holds no piece the code knows");
            };
        }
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
