using System.Collections;
using System.Globalization;
using BrickVolley.Engine;
using BrickVolley.Game.Playfield;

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
        Reset();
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

    /// <summary>Until the new level is read nothing of the old one is left; the starting balls stay until a header is read.</summary>
    private void Reset()
    {
        star_1 = star_2 = star_3 = 0;
        showLine = startLine = w = h = 0;
        cubes = new int[1, 1];
        LastError = null;
    }

    public void LoadLocal(int stage)
    {
        w = h = 0;
        data = World.Resources.LoadText("map/" + stage.ToString(CultureInfo.InvariantCulture));
        if (data == null)
        {
            Fail(stage, WholeLevel, "the level file is missing");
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
            Fail(stage, WholeLevel, "the test level server did not answer: " + request.Exception?.GetBaseException().Message);
            yield break;
        }
        Read(request.Result, stage);
    }

    /// <summary>The level last read, or null.</summary>
    public Level? Current { get; private set; }

    /// <summary>
    /// A level from outside the shipped set (a level file, a share code) that stage mode plays instead of
    /// the chosen stage until a stage is chosen from the list; its stars are not saved to any stage.
    /// </summary>
    public Level? Outside { get; set; }

    /// <summary>The name of the player's own stage being played (My stages), whose best stars a clear keeps; null for any other.</summary>
    public string? OutsideName { get; set; }

    /// <summary>
    /// What stage mode's heading calls the outside level instead of a stage number (the own stage's name,
    /// "TEST PLAY", a level file's name); null: "SHARED STAGE".
    /// </summary>
    public string? OutsideTitle { get; set; }

    /// <summary>Where stage mode's way home leads while an outside level is played (the editor after a test play); null: the stage list.</summary>
    public string? ReturnScene { get; set; }

    /// <summary>Drops the outside level: a stage chosen from the list plays that stage again.</summary>
    public void ClearOutside()
    {
        Outside = null;
        OutsideName = null;
        OutsideTitle = null;
        ReturnScene = null;
    }

    /// <summary>Stage mode's level: the outside one when there is one, else the stage's own.</summary>
    public void LoadStage(int stage)
    {
        if (Outside == null)
        {
            Load(stage);
            return;
        }
        Reset();
        // the outside level is read as a text of the game's resources, so a record of the game keeps it
        // and a replay plays the level that was played, whatever the editor holds by then
        var outside = Outside;
        if (BrickVolley.Game.Replay.RecordedText.Take(World, "outside", () => outside.ToText()) is { Length: > 0 } text) Read(text, stage);
        else Read(Outside, stage);
    }

    /// <summary>Reads a level text into the fields; true when it was announced.</summary>
    public bool Read(string text, int stage)
    {
        Level level;
        try
        {
            level = Level.Parse(text);
        }
        catch (LevelFormatException e)
        {
            Fail(stage, e.Line, e.Reason);
            return false;
        }
        return Read(level, stage);
    }

    /// <summary>Takes a level that has been read already (a level file, a share code) and announces it.</summary>
    public bool Read(Level level, int stage)
    {
        if (level.Refusal() is { } refusal)
        {
            Fail(stage, WholeLevel, refusal);
            return false;
        }
        var cells = (int[,])level.Cells.Clone();
        for (int row = 0; row < level.Height; row++)
            for (int j = 0; j < Level.Columns; j++)
            {
                int v = cells[j, row];
                if (v > 0 && CellKind.OfCode(v).HitPoints && CellType.HpOf(v) == 0)
                {
                    // a hit takes points off and destroys at 0, so a brick that starts at 0 could never go
                    Log.Warn($"level row {row + 1}, column {j + 1}: brick {v} has no hit points; it gets 1");
                    cells[j, row] = v + 1;
                }
            }
        Current = level;
        w = level.Width;
        h = level.Height;
        showLine = level.Show;
        startLine = level.Hidden;
        startBall = level.StartBall;
        (star_1, star_2, star_3) = (level.Star1, level.Star2, level.Star3);
        cubes = cells;
        foreach (var name in BrickVolley.Game.Modes.ModeController.ControllerNames) World.Find(name)?.SendMessage("gameInit");
        return true;
    }

    private void Fail(int stage, int line, string reason)
    {
        string where = line == WholeLevel ? "" : $", line {line}";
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
}
