using System.Text;

namespace BrickVolley.Tests.TestKit;

/// <summary>Level texts for tests.</summary>
public static class LevelText
{
    /// <summary>A level from rows written top to bottom; each row lists its 11 cell codes.</summary>
    public static string Of(int show, int startBall, params int[][] rows)
    {
        var sb = new StringBuilder();
        sb.Append($"{{\"w\":11,\"h\":{rows.Length},\"show\":{show},\"startBall\":{startBall}}}\n");
        sb.Append("{\"star_1\":10,\"star_2\":50,\"star_3\":100}\n");
        foreach (var r in rows) sb.Append(string.Join(",", r)).Append(",\n");
        return sb.ToString();
    }

    public static int[] Row(params (int Column, int Code)[] cells)
    {
        var r = new int[11];
        foreach (var (c, v) in cells) r[c] = v;
        return r;
    }

    /// <summary>An empty grid of <paramref name="rows"/> rows with the given cells set.</summary>
    public static int[][] Grid(int rows, params (int Column, int Row, int Code)[] cells)
    {
        var g = new int[rows][];
        for (int i = 0; i < rows; i++) g[i] = new int[11];
        foreach (var (c, r, v) in cells) g[r][c] = v;
        return g;
    }
}
