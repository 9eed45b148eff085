using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Scenes;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Frontend;

/// <summary>
/// A one-line message over whatever is on screen: why a press did nothing (a locked stage, too few coins, a
/// link that would not open) or what a thing does. One per world; a new message replaces the one showing.
/// It pops in, stays a moment and fades; with reduced motion it only appears and goes. It survives a scene
/// change so a message said just before one is still read.
/// </summary>
public sealed class Toast : GameComponent
{
    public const string ObjectName = "Toast";
    public const float ShowSeconds = 2.6f;
    private const float FadeSeconds = 0.35f, PopSeconds = 0.18f;

    private Label _text = null!;
    private Sprite _pill = null!;
    private float _age = float.MaxValue;

    /// <summary>The message showing, or null when none is.</summary>
    public string? Text => _age < ShowSeconds ? _message : null;

    private string _message = "";

    /// <summary>Where the message line stands by default: over the middle of the screen's upper half.</summary>
    public static readonly Vector3 DefaultPlace = new(0, 330, 0);

    private Vector3 _scale = Vector3.One;

    /// <summary>The pill's box in world units while a message shows (its pop-in aside), else null.</summary>
    public static (Vector2 Min, Vector2 Max)? Box(World world)
    {
        if (world.Find(ObjectName)?.GetComponent<Toast>() is not { Text: not null } t) return null;
        var c = t.GameObject.LocalPosition;
        var half = t._pill.Size / 2 * new Vector2(t._scale.X, t._scale.Y);
        return (new Vector2(c.X, c.Y) - half, new Vector2(c.X, c.Y) + half);
    }

    /// <summary>Height of the pill of a line shown with <see cref="ShowLine"/>, in the units of its frame.</summary>
    public const float LineHeight = 52;

    /// <summary>
    /// Shows <paramref name="text"/> as a single line at height <paramref name="y"/> of <paramref name="frame"/>'s
    /// units and scaled with it, between <paramref name="left"/> and <paramref name="right"/> of them: centred on
    /// the frame's middle when it fits there, else moved in (and its letters made smaller when the text would
    /// not fit at all). For a line that has to stay inside a narrow band.
    /// </summary>
    public static Toast ShowLine(World world, string text, Color4 stripe, GameObject frame, float left, float right, float y)
    {
        var t = Of(world);
        float width = t.SayLine(text, stripe, right - left);
        float x = Math.Clamp(0f, left + width / 2, Math.Max(left + width / 2, right - width / 2));
        var m = frame.WorldMatrix;
        var at = Vector2.Transform(new Vector2(x, y), m);
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        t.GameObject.LocalPosition = new Vector3(at.X, at.Y, 0);
        t._scale = new Vector3(sx, sy, 1);
        t.Apply();
        return t;
    }

    /// <summary>Shows <paramref name="text"/> in <paramref name="world"/>, making the message line on first use.</summary>
    public static Toast Show(World world, string text, Color4? stripe = null)
    {
        var t = Of(world);
        t.Say(text, stripe ?? Ui.Coral);
        return t;
    }

    /// <summary>The message showing in <paramref name="world"/>, or null.</summary>
    public static string? Current(World world) => world.Find(ObjectName)?.GetComponent<Toast>()?.Text;

    private static Toast Of(World world)
    {
        if (world.Find(ObjectName)?.GetComponent<Toast>() is { } found) return found;
        var root = world.CreateObject(ObjectName);
        root.AlwaysOnTop = true;
        root.LocalPosition = DefaultPlace;
        world.DontDestroyOnLoad(root);
        var toast = root.AddComponent<Toast>();
        toast._pill = Ui.Sprite(root, "button", 600, 76, Ui.Ink);
        Ui.SpriteNode(world, "stripe", root, "button_round", -250, 0, 22, 22, Ui.Coral);
        toast._text = Ui.LabelNode(world, "text", root, "", 12, 3, 26, Ui.Paper);
        root.Alpha = 0; // the line stays in the world (so it is found again) and shows nothing between messages
        return toast;
    }

    /// <summary>Letters on one line of the message: the pill then fits the narrowest field (9:21).</summary>
    public const int LineLetters = 30;

    private void Say(string text, Color4 stripe)
    {
        GameObject.LocalPosition = DefaultPlace;
        _scale = Vector3.One;
        _text.FontSize = TextSize;
        _message = text;
        var lines = SaveNotice.Wrap(text, LineLetters);
        _text.Text = string.Join("\n", lines);
        int longest = 0;
        foreach (var l in lines) longest = Math.Max(longest, l.Length);
        // the pill grows with the text (about 0.6 of the size per letter) so the message sits inside it
        float width = Math.Clamp(longest * 26 * 0.6f + 100, 320, 520);
        float height = 44 + 32 * lines.Count;
        Fit(width, height, stripe, dotInset: 30, textY: 3);
        Apply();
    }

    private const float TextSize = 26, LineTextSize = 22;

    /// <summary>Puts the one-line message in the pill; its width, at most <paramref name="maxWidth"/>.</summary>
    private float SayLine(string text, Color4 stripe, float maxWidth)
    {
        _message = text;
        _text.Text = text;
        // the dot and the margins take 70 units; the words get the rest
        float room = Math.Max(40, maxWidth - 70);
        _text.FontSize = LabelLayout.FitSize(text, LineTextSize, room);
        float width = Math.Min(maxWidth, LabelLayout.TextWidth(text, _text.FontSize) + 70);
        Fit(width, LineHeight, stripe, dotInset: 24, textY: 2);
        return width;
    }

    /// <summary>Sizes the pill to a new message, puts its coloured dot at the left end, and starts its time anew.</summary>
    private void Fit(float width, float height, Color4 stripe, float dotInset, float textY)
    {
        _pill.Size = new Vector2(width, height);
        var dot = GameObject.FindChild("stripe")!;
        dot.LocalPosition = new Vector3(-width / 2 + dotInset, 0, 0);
        if (dot.GetComponent<Sprite>() is { } s) s.Color = stripe;
        _text.GameObject.LocalPosition = new Vector3(12, textY, 0);
        _age = 0;
    }

    protected override void Update()
    {
        if (_age >= ShowSeconds) return;
        _age += World.Time.UnscaledDeltaTime;
        if (_age >= ShowSeconds) { GameObject.Alpha = 0; return; }
        Apply();
    }

    private void Apply()
    {
        bool still = Settings.ReducedMotion;
        float pop = still ? 1 : Math.Min(1, _age / PopSeconds);
        float scale = still ? 1 : 0.85f + 0.15f * EaseOutBack(pop);
        GameObject.LocalScale = new Vector3(scale * _scale.X, scale * _scale.Y, 1);
        float left = ShowSeconds - _age;
        GameObject.Alpha = still ? 1 : Math.Clamp(left / FadeSeconds, 0, 1) * Math.Clamp(pop * 2, 0, 1);
    }

    private static float EaseOutBack(float t)
    {
        const float c = 1.7f;
        float u = t - 1;
        return 1 + (c + 1) * u * u * u + c * u * u;
    }
}
