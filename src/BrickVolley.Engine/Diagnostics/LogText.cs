using System.Globalization;
using System.Text;

namespace BrickVolley.Engine;

/// <summary>Text from outside (a level, saved data) made safe to show and to log: no raw control characters.</summary>
public static class LogText
{
    /// <summary>
    /// Every control character but the line break written as \xNN (or \uNNNN), so a stray byte can neither
    /// garble a terminal nor forge a line of the log.
    /// </summary>
    public static string Printable(string text) => Escape(text, keepLineBreaks: true);

    /// <summary>
    /// The same with the line break escaped too: one line of the log stays one line, whatever a path or
    /// a message quotes (a folder name with a line break in it cannot forge a line).
    /// </summary>
    public static string OneLine(string text) => Escape(text, keepLineBreaks: false);

    private static string Escape(string text, bool keepLineBreaks)
    {
        int k = 0;
        while (k < text.Length && !IsRaw(text[k], keepLineBreaks)) k++;
        if (k == text.Length) return text;
        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text, 0, k);
        for (; k < text.Length; k++)
        {
            char c = text[k];
            if (!IsRaw(c, keepLineBreaks)) sb.Append(c);
            else if (c == '\n') sb.Append("\\n");
            else if (c <= 0xff) sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static bool IsRaw(char c, bool keepLineBreaks) => (c != '\n' || !keepLineBreaks) && (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u202e' or '\u2066' or '\u2067' or '\u2068' or '\u2069' or '\u202a' or '\u202b' or '\u202c' or '\u202d');
}
