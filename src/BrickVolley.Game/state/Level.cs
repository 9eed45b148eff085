using System.Globalization;
using System.Text;
using System.Text.Json;
using BrickVolley.Game.Playfield;

namespace BrickVolley.Game.State;

/// <summary>
/// One level as a level text holds it: a JSON header line ("w", "h", "show", optionally "startBall"), a JSON
/// star line ("star_1" to "star_3"), then one line of comma-terminated cell codes per level row from the top.
/// The game's loader, the level tool, the bot and share codes all read and write levels through this one type.
/// </summary>
public sealed class Level
{
    /// <summary>The board is 11 columns wide whatever the header's "w" says.</summary>
    public const int Columns = BoardGrid.Columns;

    /// <summary>The most rows a level may announce: a larger "h" is refused before anything is made for it.</summary>
    public const int MaxRows = 10000;

    /// <summary>Starting balls when the header names none.</summary>
    public const int DefaultStartBall = 50;

    public Level(int[,] cells, int show, int startBall)
    {
        if (cells.GetLength(0) != Columns) throw new ArgumentException("a level has 11 columns", nameof(cells));
        Cells = cells;
        Show = show;
        StartBall = startBall;
    }

    /// <summary>Cell codes, [column, row], row 0 at the top of the level.</summary>
    public int[,] Cells { get; }

    /// <summary>The header's "w": only kept (and written back).</summary>
    public int Width { get; init; } = Columns;

    public int Height => Cells.GetLength(1);

    /// <summary>Rows on the board at the start: the header's "show", kept between 0 and the height.</summary>
    public int Show
    {
        get => _show;
        set => _show = Math.Clamp(value, 0, Height);
    }
    private int _show;

    public int StartBall { get; set; }
    public int Star1 { get; set; } = 10;
    public int Star2 { get; set; } = 20;
    public int Star3 { get; set; } = 30;

    /// <summary>Rows above the board at the start; they enter one per turn, the last one first.</summary>
    public int Hidden => Height - Show;

    public int this[int column, int row] => Cells[column, row];

    // ---- writing ----

    /// <summary>The level text: the header, the star line and every row, each line ended by a line feed.</summary>
    public string ToText()
    {
        var sb = new StringBuilder(64 + Height * 60);
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"{{\"w\":{Width},\"h\":{Height},\"show\":{Show},\"startBall\":{StartBall}}}\n");
        sb.Append(inv, $"{{\"star_1\":{Star1},\"star_2\":{Star2},\"star_3\":{Star3}}}\n");
        for (int r = 0; r < Height; r++)
        {
            for (int c = 0; c < Columns; c++) sb.Append(Cells[c, r].ToString(inv)).Append(',');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    // ---- reading ----

    /// <summary>
    /// Reads a level text. Lines end at a line feed, a carriage return or both; reading stops at the end or at
    /// the first line shorter than 3 characters. Rows the text leaves out, and values a row leaves out, are
    /// empty cells; what follows a row's last comma is ignored. Throws <see cref="LevelFormatException"/> naming
    /// the line for a text that is not a level.
    /// </summary>
    public static Level Parse(string text)
    {
        int w = 0, h = 0, show = 0, balls = DefaultStartBall;
        int[,]? cells = null;
        (int, int, int) stars = default;
        int i = 0;
        foreach (var line in Lines(text))
        {
            if (line.Length < 3) break; // an empty line ends the level
            int lineNo = i + 1;
            if (i == 0)
            {
                using var doc = Json(line, lineNo);
                w = IntKey(doc, "w", lineNo);
                h = IntKey(doc, "h", lineNo);
                show = IntKey(doc, "show", lineNo);
                if (h < 0 || h > MaxRows) throw new LevelFormatException(lineNo, $"\"h\" is {h}");
                cells = new int[Columns, h];
                // the key is looked up whenever the word appears anywhere in the header
                balls = line.Contains("startBall", StringComparison.Ordinal) ? IntKey(doc, "startBall", lineNo) : DefaultStartBall;
            }
            else if (i == 1)
            {
                using var doc = Json(line, lineNo);
                stars = (IntKey(doc, "star_1", lineNo), IntKey(doc, "star_2", lineNo), IntKey(doc, "star_3", lineNo));
            }
            else
            {
                int row = i - 2;
                if (row >= h) throw new LevelFormatException(lineNo, $"more rows than the header's h {h}");
                var pieces = line.Split(',');
                if (pieces.Length - 1 > Columns) throw new LevelFormatException(lineNo, $"{pieces.Length - 1} values in a row of 11");
                for (int j = 0; j < pieces.Length - 1; j++)
                {
                    if (!int.TryParse(pieces[j], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                        throw new LevelFormatException(lineNo, $"\"{pieces[j]}\" is not a cell code");
                    cells![j, row] = v;
                }
            }
            i++;
        }
        if (i < 2) throw new LevelFormatException(i + 1, "the header or the star line is missing");
        return new Level(cells!, show, balls) { Width = w, Star1 = stars.Item1, Star2 = stars.Item2, Star3 = stars.Item3 };
    }

    // ---- the level check ----

    /// <summary>
    /// Why the game would refuse to play this level, or null when it plays. The stage is cleared when its last
    /// counted piece goes, so a level without one could never end.
    /// </summary>
    public string? Refusal() => CountedPieces() == 0 ? "the level has no piece to clear" : null;

    // ---- figures ----

    /// <summary>Counted pieces on the whole level, shown and hidden.</summary>
    public int CountedPieces()
    {
        int n = 0;
        foreach (var v in Cells) if (CellKind.OfCode(v).Counted) n++;
        return n;
    }

    /// <summary>Hit points of every counted piece.</summary>
    public int TotalHp()
    {
        int n = 0;
        foreach (var v in Cells) if (CellKind.OfCode(v).Counted) n += CellType.HpOf(v);
        return n;
    }

    /// <summary>Cells whose kind <paramref name="kind"/> picks.</summary>
    public int Count(Func<CellKind, bool> kind)
    {
        int n = 0;
        foreach (var v in Cells) if (v > 0 && kind(CellKind.OfCode(v))) n++;
        return n;
    }

    // ---- the text's parts ----

    private static IEnumerable<string> Lines(string text)
    {
        int start = 0;
        for (int k = 0; k < text.Length; k++)
        {
            char c = text[k];
            if (c != '\n' && c != '\r') continue;
            yield return text.Substring(start, k - start);
            if (c == '\r' && k + 1 < text.Length && text[k + 1] == '\n') k++;
            start = k + 1;
        }
        if (start < text.Length) yield return text.Substring(start);
    }

    private static JsonDocument Json(string line, int lineNo)
    {
        try
        {
            var doc = JsonDocument.Parse(line);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { doc.Dispose(); throw new LevelFormatException(lineNo, "not a JSON object"); }
            return doc;
        }
        catch (JsonException e)
        {
            throw new LevelFormatException(lineNo, "not JSON: " + e.Message);
        }
    }

    private static int IntKey(JsonDocument doc, string key, int lineNo)
    {
        if (!doc.RootElement.TryGetProperty(key, out var v)) throw new LevelFormatException(lineNo, $"the key \"{key}\" is missing");
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return n;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return n;
        throw new LevelFormatException(lineNo, $"\"{key}\" is not a whole number");
    }
}

/// <summary>A text that is not a level: the line it failed on (counted from 1) and why.</summary>
public sealed class LevelFormatException : FormatException
{
    public LevelFormatException(int line, string reason) : base($"line {line}: {reason}")
    {
        Line = line;
        Reason = reason;
    }

    public int Line { get; }
    public string Reason { get; }
}
