using System.Collections;
using System.Globalization;
using System.Text.Json;
using BrickVolley.Engine;

namespace BrickVolley.Game.State;

/// <summary>
/// The level loader: reads one level text (a JSON header line, a JSON star line, then comma-terminated rows
/// of cell codes) and announces it to the mode controller of the scene with "gameInit". A level that cannot
/// be read is never announced; the reason is logged and the controller is told with "levelFailed", so the
/// player is not left on an empty field without a word.
/// </summary>
public sealed class Levels : Singleton<Levels>
{

    public string? data;
    public TextReader? dataStream;
    public Stream? file;
    public int[,] cubes = new int[1, 1];
    public int w;
    public int h;
    public int star_1, star_2, star_3;
    public int showLine;
    public int startLine;
    public int startBall = 50;
    public string dataURL = "";

    /// <summary>Why the last level could not be read, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>The test level server's base address (test mode only); the request is base + number + ".txt".</summary>
    public string TestServerBase = "http://127.0.0.1:8080/map/";

    // one client for the process (it is made to be shared between threads), made on first use: it pulls in
    // the whole network stack, which a start-up without a level download has no use for
    private static readonly Lazy<HttpClient> SharedHttp = new(() => new HttpClient { Timeout = TimeSpan.FromSeconds(10) });
    private static HttpClient Http => SharedHttp.Value;

    protected override void Awake() => World.DontDestroyOnLoad(GameObject);

    public void Load(int stage)
    {
        star_1 = star_2 = star_3 = 0;
        showLine = startLine = w = h = 0;
        cubes = new int[1, 1];
        LastError = null;
        if (Vars.isTest)
        {
            dataURL = TestServerBase;
            StartCoroutine(GetData(dataURL + stage.ToString(CultureInfo.InvariantCulture) + ".txt", stage));
        }
        else
        {
            LoadLocal(stage);
        }
    }

    public void LoadLocal(int stage)
    {
        w = h = 0;
        data = World.Resources.LoadText("map/" + stage.ToString(CultureInfo.InvariantCulture));
        if (data == null)
        {
            Fail(stage, 0, "the level file is missing");
            return;
        }
        Read(data, stage);
    }

    public IEnumerator GetData(string filename, int stage)
    {
        var request = Http.GetStringAsync(filename);
        while (!request.IsCompleted) yield return null;
        if (!request.IsCompletedSuccessfully)
        {
            Log.Error("ERROR -----------------------------------------------------");
            Fail(stage, 0, "the test level server did not answer: " + request.Exception?.GetBaseException().Message);
            yield break;
        }
        Read(request.Result, stage);
    }

    /// <summary>Reads a level text into the fields; true when it was announced.</summary>
    public bool Read(string text, int stage)
    {
        try
        {
            ReadOrThrow(text);
        }
        catch (LevelFormatException e)
        {
            Fail(stage, e.Line, e.Message);
            return false;
        }
        foreach (var name in BrickVolley.Game.Modes.ModeController.ControllerNames) World.Find(name)?.SendMessage("gameInit");
        return true;
    }

    private void ReadOrThrow(string text)
    {
        int i = 0;
        foreach (var line in Lines(text))
        {
            if (line.Length < 3) break; // an empty line ends the level
            if (i == 0)
            {
                using var doc = Json(line, i);
                w = IntKey(doc, "w", i);
                h = IntKey(doc, "h", i);
                int show = IntKey(doc, "show", i);
                if (h < 0 || h > 10000) throw new LevelFormatException(i, $"\"h\" is {h}");
                showLine = Math.Max(0, Math.Min(h, show)); // a negative "show" would index above the level
                cubes = new int[11, Math.Max(h, 0)];
                startLine = h - showLine;
                // the key is looked up whenever the word appears anywhere in the header
                startBall = line.Contains("startBall", StringComparison.Ordinal) ? IntKey(doc, "startBall", i) : 50;
            }
            else if (i == 1)
            {
                using var doc = Json(line, i);
                star_1 = IntKey(doc, "star_1", i);
                star_2 = IntKey(doc, "star_2", i);
                star_3 = IntKey(doc, "star_3", i);
            }
            else
            {
                int row = i - 2;
                if (row >= h) throw new LevelFormatException(i, $"more rows than the header's h {h}");
                var pieces = line.Split(',');
                if (pieces.Length - 1 > 11) throw new LevelFormatException(i, $"{pieces.Length - 1} values in a row of 11");
                for (int j = 0; j < pieces.Length - 1; j++)
                {
                    if (!int.TryParse(pieces[j], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                        throw new LevelFormatException(i, $"\"{pieces[j]}\" is not a cell code");
                    if (v > 0 && HasHitPoints(v / 1000) && v % 1000 == 0)
                    {
                        // a hit takes points off and destroys at 0, so a brick that starts at 0 could never go
                        Log.Warn($"level row {row + 1}, column {j + 1}: brick {v} has no hit points; it gets 1");
                        v += 1;
                    }
                    cubes[j, row] = v;
                }
            }
            i++;
        }
        if (i < 2) throw new LevelFormatException(i, "the header or the star line is missing");
        // the stage is cleared when its last counted piece goes: a level without one could never end
        bool counted = false;
        foreach (int v in cubes) counted |= v > 0 && IsCounted(v / 1000);
        if (!counted) throw new LevelFormatException(WholeLevel, "the level has no piece to clear");
    }

    /// <summary>Piece types whose hit points a ball takes off: the bricks, plain, opening and fixed.</summary>
    public static bool HasHitPoints(int type) => type is >= 1 and <= 5 or >= 21 and <= 24 or >= 26 and <= 29;

    /// <summary>Piece types that must all be destroyed to clear a stage (every placed type but pick-ups, effects and the lock).</summary>
    public static bool IsCounted(int type) => type is >= 1 and <= 5 or >= 17 and <= 24 or >= 26 and <= 29;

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

    private void Fail(int stage, int line, string reason)
    {
        string where = line == WholeLevel ? "" : $", line {line + 1}";
        LastError = LogText.Printable($"level {stage}{where}: {reason}");
        Log.Error("level could not be read: " + LastError);
        foreach (var name in BrickVolley.Game.Modes.ModeController.ControllerNames) World.Find(name)?.SendMessage("levelFailed", LastError);
    }

    /// <summary>Turns the rows of <see cref="cubes"/> upside down.</summary>
    public void cubesInverse()
    {
        var inv = new int[Math.Max(w, 0), Math.Max(h, 0)];
        for (int x = 0; x < inv.GetLength(0) && x < cubes.GetLength(0); x++)
            for (int j = 0; j < h && h - 1 - j < cubes.GetLength(1); j++)
                inv[x, j] = cubes[x, h - 1 - j];
        cubes = inv;
    }

    /// <summary>The line number of a fault that belongs to no single line.</summary>
    private const int WholeLevel = -1;

    private sealed class LevelFormatException : Exception
    {
        public LevelFormatException(int line, string message) : base(message) => Line = line;
        public int Line { get; }
    }
}
