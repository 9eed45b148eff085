using System.Numerics;
using BrickVolley.Engine;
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
        root.LocalPosition = new Vector3(0, 330, 0);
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
        _message = text;
        var lines = SaveNotice.Wrap(text, LineLetters);
        _text.Text = string.Join("\n", lines);
        int longest = 0;
        foreach (var l in lines) longest = Math.Max(longest, l.Length);
        // the pill grows with the text (about 0.6 of the size per letter) so the message sits inside it
        float width = Math.Clamp(longest * 26 * 0.6f + 100, 320, 520);
        float height = 44 + 32 * lines.Count;
        _pill.Size = new Vector2(width, height);
        var dot = GameObject.FindChild("stripe")!;
        dot.LocalPosition = new Vector3(-width / 2 + 30, 0, 0);
        if (dot.GetComponent<Sprite>() is { } s) s.Color = stripe;
        _text.GameObject.LocalPosition = new Vector3(12, 3, 0);
        _age = 0;
        Apply();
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
        GameObject.LocalScale = new Vector3(scale, scale, 1);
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
