/*
 * Each Add carries the hash on from Value, so call order matters; numbers and bools all go in as
 * eight bytes.
 */
namespace BrickVolley.Game.Replay;

/// <summary>The 64-bit FNV-1a hash, fed a value at a time; a value type, so hashing makes no garbage.</summary>
public struct Fnv64
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;
    private ulong _hash;
    /// <summary>
    /// False in a default struct, whose zero _hash must read as Offset.
    /// </summary>
    private bool _begun;

    public readonly ulong Value => _begun ? _hash : Offset;

    public void Add(ReadOnlySpan<byte> bytes)
    {
        ulong h = Value;
        for (int i = 0; i < bytes.Length; i++) h = (h ^ bytes[i]) * Prime;
        _hash = h;
        _begun = true;
    }

    public void Add(ulong value)
    {
        ulong h = Value;
        // Shifting takes the low byte first, whatever the machine's byte order.
        for (int i = 0; i < 8; i++, value >>= 8) h = (h ^ (value & 0xFF)) * Prime;
        _hash = h;
        _begun = true;
    }

    public void Add(long value) => Add((ulong)value);

    /// <summary>
    /// The uint cast stops sign extension: -1 enters as 0x00000000FFFFFFFF, unlike a long -1.
    /// </summary>
    public void Add(int value) => Add((ulong)(uint)value);

    /// <summary>
    /// Hashes the bits, so 0f and -0f differ.
    /// </summary>
    public void Add(float value) => Add(BitConverter.SingleToInt32Bits(value));

    public void Add(bool value) => Add(value ? 1 : 0);

    public static ulong Of(ReadOnlySpan<byte> bytes)
    {
        var h = new Fnv64();
        h.Add(bytes);
        return h.Value;
    }
}
