using System.Text;
using BrickVolley.Game.Playfield;

namespace BrickVolley.Game.Frontend;

/// <summary>
/// The heading stage mode shows for a level that is not a shipped stage: its own name, in the spaced
/// capitals of "L   E   V   E   L   1", with as much space between the letters as the place has room for.
/// </summary>
public static class StageHeading
{
    /// <summary>The heading of a level from a share code, which carries no name.</summary>
    public const string Shared = "SHARED STAGE";

    /// <summary>The heading of the editor's test play.</summary>
    public const string TestPlay = "TEST PLAY";

    /// <summary>Longest name kept; a longer one is cut with "...".</summary>
    public const int MaxLength = 20;

    /// <summary>
    /// A name fit for the heading: capitals, letters, digits and a few marks the game's font draws (anything
    /// else becomes a space), runs of spaces made one, cut to <see cref="MaxLength"/>; null when nothing is left.
    /// </summary>
    public static string? Clean(string? name)
    {
        if (name == null) return null;
        var sb = new StringBuilder(name.Length);
        foreach (char raw in name.ToUpperInvariant())
        {
            char c = raw is (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '.' or '!' or '?' or '\'' or '+' ? raw : ' ';
            if (c == ' ' && (sb.Length == 0 || sb[^1] == ' ')) continue;
            sb.Append(c);
        }
        string s = sb.ToString().Trim();
        if (s.Length > MaxLength) s = s[..(MaxLength - 3)].TrimEnd() + "...";
        return s.Length == 0 ? null : s;
    }

    /// <summary>
    /// <paramref name="name"/> with spaces between its letters: three (six between words) when that fits
    /// <paramref name="maxWidth"/> at <paramref name="fontSize"/>, else two, one, or none.
    /// </summary>
    public static string Spaced(string name, float fontSize, float maxWidth)
    {
        for (int gap = 3; gap >= 1; gap--)
        {
            string s = Spread(name, gap);
            if (LabelLayout.TextWidth(s, fontSize) <= maxWidth) return s;
        }
        return name;
    }

    private static string Spread(string name, int gap)
    {
        var sb = new StringBuilder(name.Length * (gap + 1));
        string between = new(' ', gap);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0) sb.Append(between);
            if (name[i] != ' ') sb.Append(name[i]);
        }
        return sb.ToString();
    }
}
