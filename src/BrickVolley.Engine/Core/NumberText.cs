using System.Collections.Concurrent;
using System.Globalization;

namespace BrickVolley.Engine;

/// <summary>
/// Decimal texts of numbers, each made once: labels that count hits or landed balls change text many
/// times a second. The tables grow as larger numbers come up (to <see cref="Cached"/>), so a count that
/// runs into the thousands allocates once per new number and never again. Safe from any thread: the tables
/// are shared by every world of the process, so each call works on the table it read (a table replaced by a
/// larger one meanwhile only costs a text made twice).
/// </summary>
public static class NumberText
{
    private const int Cached = 1 << 16;
    private static string?[] _texts = new string?[2048];
    private static readonly ConcurrentDictionary<string, string?[]> Prefixed = new();

    public static string Of(int n)
    {
        if (n < 0 || n >= Cached) return n.ToString(CultureInfo.InvariantCulture);
        var table = _texts;
        if (n >= table.Length) _texts = table = Grown(table, n);
        return table[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the texts of <paramref name="from"/>, <paramref name="from"/> + <paramref name="step"/>, ... up to <paramref name="upTo"/> ahead of their use.</summary>
    public static void Prepare(int from, int upTo, int step = 1)
    {
        upTo = Math.Min(upTo, Cached - 1);
        for (int n = Math.Max(0, from); n <= upTo; n += Math.Max(1, step)) Of(n);
    }

    /// <summary>Makes the texts of the prefix with 0 to <paramref name="upTo"/> ahead of their use.</summary>
    public static void Prepare(string prefix, int upTo)
    {
        upTo = Math.Min(upTo, Cached - 1);
        for (int n = upTo; n >= 0; n--) Of(prefix, n); // the largest first: the table grows once
    }

    /// <summary>A prefix followed by a number ("x   " + 49), made once per prefix and number.</summary>
    public static string Of(string prefix, int n)
    {
        if (n < 0 || n >= Cached) return prefix + n.ToString(CultureInfo.InvariantCulture);
        if (!Prefixed.TryGetValue(prefix, out var table)) Prefixed[prefix] = table = new string?[Math.Max(64, n + 1)];
        if (n >= table.Length) Prefixed[prefix] = table = Grown(table, n);
        return table[n] ??= prefix + Of(n);
    }

    private static string?[] _tenths = new string?[2048];

    /// <summary>
    /// <paramref name="v"/> with one decimal ("0.0", as the aim angle shows it while the pointer drags), each
    /// text made once: the angle changes every frame, its text only every tenth of a degree.
    /// </summary>
    public static string OneDecimal(float v)
    {
        Span<char> buf = stackalloc char[48];
        if (!v.TryFormat(buf, out int n, "0.0", CultureInfo.InvariantCulture)) return v.ToString("0.0", CultureInfo.InvariantCulture);
        var text = buf[..n];
        // the text with its point taken out is the number of tenths: one table place per text
        int tenths = 0;
        foreach (char c in text)
        {
            if (c == '.') continue;
            if (c < '0' || c > '9' || tenths >= Cached / 10) return new string(text); // negative or large: not kept
            tenths = tenths * 10 + (c - '0');
        }
        var table = _tenths;
        if (tenths >= table.Length) _tenths = table = Grown(table, tenths);
        return table[tenths] ??= new string(text);
    }

    private static string?[] Grown(string?[] table, int n)
    {
        int size = table.Length;
        while (size <= n) size *= 2;
        var grown = new string?[Math.Min(size, Cached)];
        Array.Copy(table, grown, table.Length);
        return grown;
    }
}
