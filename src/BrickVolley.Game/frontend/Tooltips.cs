using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Scenes;

namespace BrickVolley.Game.Frontend;

/// <summary>What an icon-only control does, told by <see cref="Tooltips"/> when a mouse rests on it.</summary>
public sealed class Tip : Component
{
    public string Text = "";

    /// <summary>The area a resting mouse must be in, centred on the object (a button's own area when it has one).</summary>
    public Vector2 Size = new(100, 100);

    internal bool Contains(Vector2 worldPoint)
    {
        if (!Matrix3x2.Invert(GameObject.WorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(worldPoint, inv);
        return MathF.Abs(p.X) <= Size.X * 0.5f && MathF.Abs(p.Y) <= Size.Y * 0.5f;
    }
}

/// <summary>
/// Tooltips on the desktop: a mouse that rests a moment on an icon-only control (a booster, a title pill, an
/// option) gets a small label saying what it does. Each scene's controls get their tip by name from one table
/// when the scene begins. Touch screens and a held pointer show none.
/// </summary>
public sealed class Tooltips : Component
{
    public const float RestSeconds = 0.45f;

    /// <summary>The icon-only controls of every scene, by object name, and what each tip says.</summary>
    public static readonly (string Name, string Text)[] Table =
    {
        // title
        ("ShopBtn", "SHOP"), ("OptionBtn", "SOUND AND MUSIC"), ("TitleSettingsBtn", "SETTINGS"), ("ExitBtn", "QUIT"),
        ("RankBtn", "OUR SOCIAL PAGE"), ("AchiveBtn", "RATE THIS GAME"), ("MoreGameBtn", "MORE GAMES"),
        ("Stars", "STARS EARNED"), ("Coins", "YOUR COINS"), ("Best", "BEST CLASSIC SCORE"), ("Wins", "BATTLE WINS"),
        ("SettingsBtn", "SETTINGS"), ("SoundBtn", "SOUND EFFECTS ON/OFF"), ("MusicBtn", "MUSIC ON/OFF"),
        // stage list
        ("BackBtn", "BACK TO THE TITLE"), ("PromotionBtn", "ANOTHER GAME OF OURS"),
        // the field
        ("PauseBtn", "PAUSE (ESC)"), ("DayBtn", "CHANGE THE COLOURS"), ("Wallet", "YOUR COINS"),
        ("Item_hpDown", "HP DOWN: CUT EVERY BRICK'S HIT POINTS"), ("Item_addBall", "+30 BALLS FOR THIS TURN"),
        ("Item_powerUp", "POWER UP: DOUBLE DAMAGE THIS TURN"), ("UndoBtn", "UNDO THE LAST TURN"),
        ("CallBallBtn", "CALL THE BALLS BACK"), ("FastBtn", "HOLD TO FAST-FORWARD (F)"),
        // settings
        ("PrevCountry", "PREVIOUS COUNTRY"), ("NextCountry", "NEXT COUNTRY"),
    };

    private readonly List<Tip> _tips = new();
    private int _scene = int.MinValue;
    private Tip? _over;
    private float _rest;
    private GameObject? _box;
    private Label _label = null!;
    private Sprite _pill = null!;

    /// <summary>The tip showing now, or null.</summary>
    public string? Showing => _box != null && _box.ActiveSelf ? _label.Text : null;

    protected override void Update()
    {
        if (World.CurrentSceneIndex != _scene)
        {
            _scene = World.CurrentSceneIndex;
            AttachTips();
        }
        var over = Hovered();
        if (over != _over) { _over = over; _rest = 0; }
        else if (over != null) _rest += World.Time.UnscaledDeltaTime;
        if (over == null || _rest < RestSeconds) { Hide(); return; }
        Show(over);
    }

    private void AttachTips()
    {
        _tips.Clear();
        _over = null;
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++) AttachIn(roots[i]);
    }

    /// <summary>Every object of the scene, shown or not (a panel's switches are hidden until it opens).</summary>
    private void AttachIn(GameObject o)
    {
        if (!o.IsAlive) return;
        if (TextFor(o.Name) is { } text) Attach(o, text);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) AttachIn(children[i]);
    }

    private static string? TextFor(string name)
    {
        foreach (var (n, text) in Table) if (n == name) return text;
        return null;
    }

    private void Attach(GameObject o, string text)
    {
        {
            var tip = o.GetComponent<Tip>() ?? o.AddComponent<Tip>();
            tip.Text = text;
            var button = o.GetComponent<Button>();
            tip.Size = button?.Size ?? (o.GetComponent<Sprite>()?.Size ?? new Vector2(100, 100));
            if (button == null) _tips.Add(tip); // a button's tip follows the engine's hover; the rest are looked for here
        }
    }

    private Tip? Hovered()
    {
        var input = World.Input;
        if (!input.PointerHovers || input.PointerHeld) return null;
        if (World.HoveredButton is { } b) return b.IsLive && b.GameObject.ActiveInHierarchy ? b.GameObject.GetComponent<Tip>() : null;
        var at = World.Screen.PixelToWorld(input.PointerPosition);
        for (int i = 0; i < _tips.Count; i++)
        {
            var t = _tips[i];
            if (t.IsLive && t.GameObject.ActiveInHierarchy && World.PointerFreeFor(t.GameObject) && t.Contains(at)) return t;
        }
        return null;
    }

    private void Show(Tip tip)
    {
        if (_box == null) Build();
        if (_label.Text != tip.Text) _label.Text = tip.Text;
        float width = tip.Text.Length * 22 * 0.6f + 40;
        _pill.Size = new Vector2(width, 46);
        var p = tip.GameObject.WorldPosition;
        float scale = tip.GameObject.WorldMatrix.M22;
        float above = tip.Size.Y * 0.5f * scale + 34;
        float y = p.Y + above > 600 ? p.Y - above : p.Y + above; // under a control at the very top
        float half = 262 - width / 2; // inside the narrowest field
        _box!.LocalPosition = new Vector3(Math.Clamp(p.X, -half, half), y, 0);
        if (!_box.ActiveSelf) _box.SetActive(true);
    }

    private void Hide()
    {
        if (_box != null && _box.ActiveSelf) _box.SetActive(false);
    }

    private void Build()
    {
        _box = World.CreateObject("Tooltip");
        _box.AlwaysOnTop = true;
        World.DontDestroyOnLoad(_box);
        _pill = Ui.Sprite(_box, "button", 200, 46, new Color4(0.05f, 0.07f, 0.13f, 0.92f));
        _label = Ui.LabelNode(World, "text", _box, "", 0, 2, 22, Ui.Paper);
        _box.SetActive(false);
    }
}
