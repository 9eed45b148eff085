using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Scenes;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Frontend;

/// <summary>What the field adds for the player beyond the rules: the aim hint on the first stage, a line on each new thing, the cheer at the end.</summary>
public static class Guidance
{
    /// <param name="aimHint">the mode shows the aim hint on its first stage</param>
    /// <param name="cheer">what the mode's result is cheered for</param>
    public static void AddTo(PlayfieldController controller, bool aimHint, Cheer cheer)
    {
        if (aimHint) controller.GameObject.AddComponent<AimHint>();
        controller.GameObject.AddComponent<FirstSight>();
        if (cheer != Cheer.None) controller.GameObject.AddComponent<Celebration>().cheer = cheer;
    }
}

/// <summary>
/// On the first stage of a new player: "drag to aim, release to fire" over the field, with a touch mark that
/// drags up from the launcher and a dotted line to it, until the first volley goes. Once a volley went it is
/// never shown again (a saved key), so a player who leaves before firing sees it the next time.
/// </summary>
public sealed class AimHint : GameComponent
{
    public const string Text = "DRAG TO AIM, RELEASE TO FIRE";
    private const int Dots = 6;
    private const float Period = 2.4f;

    private PlayfieldController _pc = null!;
    private GameObject? _root;
    private GameObject _mark = null!;
    private readonly GameObject[] _dots = new GameObject[Dots];
    private float _t;

    /// <summary>Whether the hint is up now.</summary>
    public bool Showing => _root != null && _root.ActiveSelf && _root.Alpha > 0;

    public static bool Seen(IKeyValueStore store) => store.GetInt(SavedKeys.aimHintSeen) == 1;

    protected override void Start()
    {
        _pc = GameObject.GetComponent<PlayfieldController>()!;
        // the first shipped stage only: a level from outside plays under the chosen stage's number
        bool outside = Levels.Of(World)?.Outside != null;
        if (Vars.selectStage != 1 || outside || Seen(World.Store)) { Enabled = false; return; }
        _root = Ui.Node(World, "AimHint", null, 0, 0);
        var card = Ui.Node(World, "card", _root, 0, 10);
        Ui.Sprite(card, "button", 500, 72, new Color4(0.05f, 0.07f, 0.13f, 0.78f)); // inside the narrowest field
        Ui.LabelNode(World, "text", card, Text, 0, 3, 26, Ui.Paper);
        for (int i = 0; i < Dots; i++) _dots[i] = Ui.SpriteNode(World, "dot" + i, _root, "guide_dot", 0, 0, 14, 14, new Color4(1, 1, 1, 0.85f)).GameObject;
        _mark = Ui.Node(World, "touch", _root);
        Ui.Sprite(_mark, "ring", 84, 84, new Color4(1f, 0.77f, 0.25f, 0.95f));
        Ui.SpriteNode(World, "tip", _mark, "point", 0, 0, 30, 30, Ui.Accent);
        Place();
    }

    protected override void Update()
    {
        if (_root == null) return;
        if (_pc.isShot)
        {
            World.Store.SetInt(SavedKeys.aimHintSeen, 1);
            World.Destroy(_root);
            _root = null;
            Enabled = false;
            return;
        }
        // under a panel, while the board comes in or while the player aims, the hint waits where it is:
        // a finger sweeping over the player's own aim only distracts, and a still hint draws nothing new
        bool shown = _pc.CanAim && !_pc.guide.isShow;
        _root.Alpha = shown ? 1 : 0;
        if (!shown) return;
        if (!Settings.ReducedMotion) _t += World.Time.UnscaledDeltaTime;
        Place();
    }

    /// <summary>The touch mark drags from the launcher up and sweeps across, like a finger aiming; the dots follow it.</summary>
    private void Place()
    {
        var from = _pc.ballPos.WorldPosition;
        float phase = Settings.ReducedMotion ? 0.55f : (_t % Period) / Period;
        float rise = Math.Min(1, phase / 0.35f); // up from the launcher, then a sweep to the side and back
        float sweep = phase < 0.35f ? 0 : MathF.Sin((phase - 0.35f) / 0.65f * MathF.PI * 2);
        var to = new Vector3(from.X + sweep * 170 * rise, from.Y + 90 + 260 * EaseOut(rise), 0);
        _mark.LocalPosition = to;
        float press = phase < 0.08f ? phase / 0.08f : phase > 0.94f ? (1 - phase) / 0.06f : 1;
        _mark.Alpha = Math.Clamp(press, 0, 1);
        for (int i = 0; i < Dots; i++)
        {
            float k = (i + 1f) / (Dots + 1);
            _dots[i].LocalPosition = from + (to - from) * k;
            _dots[i].Alpha = _mark.Alpha * rise;
        }
    }

    private static float EaseOut(float t) => 1 - (1 - t) * (1 - t);
}

/// <summary>
/// The first time each booster and each kind of item piece is on screen, a line says what it does (one at
/// a time, on the message line). What was told is saved, so each is told once.
/// </summary>
public sealed class FirstSight : GameComponent
{
    private const float Every = 0.25f; // seconds between looks: the board changes at turn ends, not every frame

    /// <summary>What each thing does, by its name: boosters by the saved key of their stock, items by their piece type.</summary>
    public static readonly (string Key, string Line)[] Lines =
    {
        ("hpDown", "HP DOWN: CUTS THE HIT POINTS OF EVERY BRICK"),
        ("addBall", "+30: THIRTY EXTRA BALLS FOR THIS TURN"),
        ("powerUp", "POWER UP: BALLS HIT TWICE AS HARD THIS TURN"),
        ("undo", "UNDO: TAKES BACK YOUR LAST TURN"),
        (CellType.ExtraBall.ToString(), "+1: A BALL THROUGH IT ADDS A BALL FOR GOOD"),
        (CellType.RowBeam.ToString(), "BEAM: A BALL THROUGH IT HITS THE WHOLE ROW"),
        (CellType.ColumnBeam.ToString(), "BEAM: A BALL THROUGH IT HITS THE WHOLE COLUMN"),
        (CellType.BounceUp.ToString(), "BOUNCER: SENDS A BALL BACK UP AT A NEW ANGLE"),
        (CellType.Bomb.ToString(), "BOMB: A BALL THROUGH IT BLASTS THE BRICKS AROUND"),
        (CellType.Hole.ToString(), "HOLE: A BALL THAT FALLS IN GOES STRAIGHT HOME"),
    };

    private PlayfieldController _pc = null!;
    private readonly HashSet<string> _told = new();
    private float _wait;

    public static string Line(string key)
    {
        foreach (var (k, line) in Lines) if (k == key) return line;
        return "";
    }

    protected override void Start()
    {
        _pc = GameObject.GetComponent<PlayfieldController>()!;
        foreach (var k in (World.Store.GetString(SavedKeys.explained) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)) _told.Add(k);
    }

    protected override void Update()
    {
        _wait -= World.Time.UnscaledDeltaTime;
        if (_wait > 0) return;
        _wait = Every;
        if (!_pc.CanAim || Toast.Current(World) != null) return; // not over a panel, a volley or another line
        if (GameObject.GetComponent<AimHint>() is { Showing: true }) return;
        var next = Unexplained();
        if (next == null) return;
        _told.Add(next);
        World.Store.SetString(SavedKeys.explained, string.Join(",", _told));
        var (left, right) = LineSpan();
        Toast.ShowLine(World, Line(next), Ui.Teal, _pc.gamePanel, left, right, LineY);
    }

    // The line stands in the band between the bottom of the top bar and the top of the board's first row,
    // so it hides no piece (the first row is where a new row enters) and none of the bar's counts.
    /// <summary>The bottom of the top bar, in field units.</summary>
    public const float HudBottom = 416f;

    /// <summary>The top of a piece in the board's first row, in field units.</summary>
    public const float FirstRowTop = 310f + 32.5f;

    /// <summary>The middle of the band the line stands in.</summary>
    public const float LineY = (HudBottom + FirstRowTop) / 2;

    private const float Edge = 350f, Gap = 14f;

    /// <summary>
    /// Left and right ends of the line in field units: the field's width, but clear of the count of rows to
    /// come while it shows at the band's right end.
    /// </summary>
    private (float Left, float Right) LineSpan()
    {
        float right = Edge;
        if (_pc is GameManager { remailLine: { ActiveInHierarchy: true } rows }
            && rows.GetComponentInChildren<Label>() is { } count)
        {
            float countLeft = rows.LocalPosition.X - LabelLayout.TextWidth(count.Text, count.FontSize) / 2;
            right = Math.Min(right, countLeft - Gap);
        }
        return (-Edge, right);
    }

    /// <summary>The first thing on screen that was never explained, or null.</summary>
    private string? Unexplained()
    {
        if (Visible(_pc.item_hpDown) && !_told.Contains("hpDown")) return "hpDown";
        if (Visible(_pc.item_addBall) && !_told.Contains("addBall")) return "addBall";
        if (Visible(_pc.item_powerUp) && !_told.Contains("powerUp")) return "powerUp";
        if (Visible(_pc.undoBtn) && _pc.undoBtn!.LocalPosition.Y > PlayfieldController.HiddenButtonY + 100 && !_told.Contains("undo")) return "undo";
        var pieces = _pc.gamePanel.Children;
        for (int i = 0; i < pieces.Count; i++)
        {
            var o = pieces[i];
            if (!o.ActiveInHierarchy || o.GetComponent<BRICK>() is not { } b || b.isUsed) continue;
            if (b.type < CellType.ExtraBall || b.type > CellType.Hole) continue;
            var key = TypeKey(b.type);
            if (!_told.Contains(key)) return key;
        }
        return null;
    }

    private static string TypeKey(int type) => type switch
    {
        CellType.ExtraBall => "11", CellType.RowBeam => "12", CellType.ColumnBeam => "13",
        CellType.BounceUp => "14", CellType.Bomb => "15", _ => "16",
    };

    private static bool Visible(GameObject? o) => o != null && o.ActiveInHierarchy;
}
