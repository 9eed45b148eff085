using System.Globalization;

namespace BrickVolley.Engine;

/// <summary>Decimal texts of small numbers, made once: labels that count hits change text many times a second.</summary>
public static class NumberText
{
    private const int Cached = 2048;
    private static readonly string[] Texts = Enumerable.Range(0, Cached).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int n) => n >= 0 && n < Cached ? Texts[n] : n.ToString(CultureInfo.InvariantCulture);

    private static readonly Dictionary<string, string[]> Prefixed = new();

    /// <summary>A prefix followed by a small number ("x   " + 49), made once per number.</summary>
    public static string Of(string prefix, int n)
    {
        if (n < 0 || n >= Cached) return prefix + n.ToString(CultureInfo.InvariantCulture);
        if (!Prefixed.TryGetValue(prefix, out var table)) Prefixed[prefix] = table = new string[Cached];
        return table[n] ??= prefix + Texts[n];
    }
}
