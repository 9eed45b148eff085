using System.Globalization;

namespace BrickVolley.Engine;

/// <summary>Decimal texts of small numbers, made once: labels that count hits change text many times a second.</summary>
public static class NumberText
{
    private const int Cached = 2048;
    private static readonly string[] Texts = Enumerable.Range(0, Cached).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int n) => n >= 0 && n < Cached ? Texts[n] : n.ToString(CultureInfo.InvariantCulture);
}
