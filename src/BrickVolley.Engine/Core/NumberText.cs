using System.Globalization;

namespace BrickVolley.Engine;

/// <summary>
/// Decimal texts of numbers, each made once: labels that count hits or landed balls change text many
/// times a second. The tables grow as larger numbers come up (to <see cref="Cached"/>), so a count that
/// runs into the thousands allocates once per new number and never again.
/// </summary>
public static class NumberText
{
    private const int Cached = 1 << 16;
    private static string?[] _texts = new string?[2048];
    private static readonly Dictionary<string, string?[]> Prefixed = new();

    public static string Of(int n)
    {
        if (n < 0 || n >= Cached) return n.ToString(CultureInfo.InvariantCulture);
        if (n >= _texts.Length) _texts = Grown(_texts, n);
        return _texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A prefix followed by a number ("x   " + 49), made once per prefix and number.</summary>
    public static string Of(string prefix, int n)
    {
        if (n < 0 || n >= Cached) return prefix + n.ToString(CultureInfo.InvariantCulture);
        if (!Prefixed.TryGetValue(prefix, out var table)) Prefixed[prefix] = table = new string?[Math.Max(64, n + 1)];
        if (n >= table.Length) Prefixed[prefix] = table = Grown(table, n);
        return table[n] ??= prefix + Of(n);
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
