using System.Globalization;
using System.Text;
using System.Text.Json;

namespace BrickVolley.LevelTool;

/// <summary>
/// One level as the game's level text holds it: rows of cell codes from the top, the rows shown at the
/// start, the starting balls and the three star thresholds.
/// </summary>
public sealed class LevelData
{
    public const int Columns = 11;

    public LevelData(int[,] cells, int show, int startBall)
    {
        if (cells.GetLength(0) != Columns) throw new ArgumentException("a level has 11 columns", nameof(cells));
        Cells = cells;
        Show = Math.Clamp(show, 0, cells.GetLength(1));
        StartBall = startBall;
    }

    /// <summary>Cell codes, [column, row], row 0 at the top of the level.</summary>
    public int[,] Cells { get; }
    public int Height => Cells.GetLength(1);
    public int Show { get; set; }
    public int StartBall { get; set; }
    public int Star1 { get; set; } = 10;
    public int Star2 { get; set; } = 20;
    public int Star3 { get; set; } = 30;

    /// <summary>Rows above the board at the start; they enter one per turn.</summary>
    public int Hidden => Height - Show;

    public int this[int column, int row] => Cells[column, row];

    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\"w\":11,\"h\":{Height},\"show\":{Show},\"startBall\":{StartBall}}}\n");
        sb.Append(CultureInfo.InvariantCulture, $"{{\"star_1\":{Star1},\"star_2\":{Star2},\"star_3\":{Star3}}}\n");
        for (int r = 0; r < Height; r++)
        {
            for (int c = 0; c < Columns; c++) sb.Append(Cells[c, r].ToString(CultureInfo.InvariantCulture)).Append(',');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Reads a level text; throws <see cref="FormatException"/> with the line when it is not one.</summary>
    public static LevelData Parse(string text)
    {
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        if (lines.Length < 2) throw new FormatException("the header or the star line is missing");
        int h, show, balls;
        using (var header = JsonDocument.Parse(lines[0]))
        {
            h = Int(header, "h", 1);
            show = Int(header, "show", 1);
            balls = header.RootElement.TryGetProperty("startBall", out _) ? Int(header, "startBall", 1) : 50;
        }
        var cells = new int[Columns, Math.Max(h, 0)];
        for (int r = 0; r < h && r + 2 < lines.Length && lines[r + 2].Length >= 3; r++)
        {
            var parts = lines[r + 2].Split(',');
            for (int c = 0; c < parts.Length - 1 && c < Columns; c++)
                if (!int.TryParse(parts[c], NumberStyles.Integer, CultureInfo.InvariantCulture, out cells[c, r]))
                    throw new FormatException($"line {r + 3}: \"{parts[c]}\" is not a cell code");
        }
        var level = new LevelData(cells, show, balls);
        using var stars = JsonDocument.Parse(lines[1]);
        level.Star1 = Int(stars, "star_1", 2);
        level.Star2 = Int(stars, "star_2", 2);
        level.Star3 = Int(stars, "star_3", 2);
        return level;
    }

    private static int Int(JsonDocument doc, string key, int line)
    {
        if (!doc.RootElement.TryGetProperty(key, out var v)) throw new FormatException($"line {line}: the key \"{key}\" is missing");
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return n;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return n;
        throw new FormatException($"line {line}: \"{key}\" is not a whole number");
    }

    // ---- what the cell codes mean for the level's figures ----

    public static int TypeOf(int code) => code <= 0 ? 0 : code / 1000;
    public static int HpOf(int code) => code <= 0 ? 0 : code % 1000;

    /// <summary>A piece that must be destroyed to clear the stage.</summary>
    public static bool Counted(int code) => code > 0 && !(TypeOf(code) is >= 11 and <= 16 or 25);

    /// <summary>Pieces that keep their cell when the board moves down.</summary>
    public static bool Fixed(int code) => TypeOf(code) is 24 or 25 or 26 or 27;

    /// <summary>Counted pieces on the whole level.</summary>
    public int CountedPieces()
    {
        int n = 0;
        foreach (var v in Cells) if (Counted(v)) n++;
        return n;
    }

    /// <summary>Hit points of every counted piece.</summary>
    public int TotalHp()
    {
        int n = 0;
        foreach (var v in Cells) if (Counted(v)) n += HpOf(v);
        return n;
    }

    public int CountType(Func<int, bool> type)
    {
        int n = 0;
        foreach (var v in Cells) if (v > 0 && type(TypeOf(v))) n++;
        return n;
    }
}
