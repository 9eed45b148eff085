using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Scenes;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Frontend;

/// <summary>
/// The cheer at the end of a game: a cleared stage gets a headline over its result and a chime and a burst for
/// each star as it lands; a new best score in classic or one-shot gets its own call-out. It only watches the
/// result panel the mode shows, so the modes' own sequences stay as they are. Reduced motion keeps the words
/// and drops the bursts and the pop.
/// </summary>
public sealed class Celebration : GameComponent
{
    /// <summary>What this mode's result is cheered for.</summary>
    public Cheer cheer = Cheer.StageClear;

    public const string ClearedText = "STAGE CLEAR!", BestText = "NEW BEST!";

    private PlayfieldController _pc = null!;
    private int _bestAtStart;
    private bool _panelWasOpen, _starsWereOpen;
    private readonly bool[] _starShown = new bool[3];
    private readonly GameObject?[] _stars = new GameObject?[3];
    private GameObject? _headline;
    private float _headlineAge;

    /// <summary>The headline showing on the result, or null.</summary>
    public string? Headline => _headline != null && _headline.ActiveInHierarchy ? _headline.GetComponent<Label>()!.Text : null;

    protected override void Start()
    {
        _pc = GameObject.GetComponent<PlayfieldController>()!;
        _bestAtStart = _pc.BestScore;
        for (int i = 0; i < 3; i++) _stars[i] = _pc.result_star?.FindChild("star_" + (i + 1));
    }

    protected override void Update()
    {
        var panel = _pc.resultPanel;
        if (panel == null) return;
        bool open = panel.ActiveInHierarchy;
        bool starsOpen = cheer == Cheer.StageClear && _pc.result_star is { } rs && rs.ActiveInHierarchy;
        if (starsOpen && !_starsWereOpen) Say(ClearedText, Ui.Accent);
        else if (open && !_panelWasOpen && cheer == Cheer.NewBest && _pc.score > _bestAtStart && _pc.score > 0)
        {
            Say(BestText, Ui.Coral);
            if (!Settings.ReducedMotion && _headline != null) Burst.At(World, _headline.WorldPosition, Ui.Coral, 16);
        }
        if (!open) HideHeadline();
        _panelWasOpen = open;
        _starsWereOpen = starsOpen;
        for (int i = 0; i < 3; i++)
        {
            bool shown = starsOpen && _stars[i] is { } s && s.ActiveInHierarchy;
            if (shown && !_starShown[i]) StarLanded(i);
            _starShown[i] = shown;
        }
        Pop();
    }

    private void StarLanded(int i)
    {
        Sfx.Play(World, "snd_shopResult", 0.6f + 0.2f * i);
        if (!Settings.ReducedMotion && _stars[i] is { } s) Burst.At(World, s.WorldPosition, Ui.Accent, 10 + 4 * i);
    }

    private void Say(string text, Color4 colour)
    {
        var card = _pc.resultPanel!.FindChild("card");
        float top = card?.GetComponent<Sprite>() is { } face ? face.Size.Y * 0.5f : 320;
        if (_headline == null)
        {
            var label = Ui.LabelNode(World, "Headline", _pc.resultPanel!, text, 0, top + 58, 64, colour, outline: true);
            label.Shadow = true;
            _headline = label.GameObject;
        }
        var l = _headline.GetComponent<Label>()!;
        l.Text = text;
        l.Color = colour;
        _headline.LocalPosition = new Vector3(0, top + 58, 0);
        _headline.SetActive(true);
        _headlineAge = 0;
    }

    private void HideHeadline()
    {
        if (_headline != null && _headline.ActiveSelf) _headline.SetActive(false);
    }

    /// <summary>The headline springs up to size, then breathes gently while the result is up.</summary>
    private void Pop()
    {
        if (_headline == null || !_headline.ActiveInHierarchy) return;
        _headlineAge += World.Time.UnscaledDeltaTime;
        float s = 1;
        if (!Settings.ReducedMotion)
        {
            float t = Math.Min(1, _headlineAge / 0.35f);
            s = t < 1 ? 0.3f + 0.7f * Back(t) : 1 + 0.03f * MathF.Sin((_headlineAge - 0.35f) * 4f);
        }
        _headline.LocalScale = new Vector3(s, s, 1);
    }

    private static float Back(float t)
    {
        const float c = 2.2f;
        float u = t - 1;
        return 1 + (c + 1) * u * u * u + c * u * u;
    }
}

/// <summary>A short burst of sparks flying out from a point and fading, gone after half a second.</summary>
public sealed class Burst : Component
{
    private const float Seconds = 0.55f;
    private GameObject[] _sparks = Array.Empty<GameObject>();
    private Vector2[] _velocity = Array.Empty<Vector2>();
    private float _age;

    public static void At(World world, Vector3 where, Color4 colour, int sparks)
    {
        var root = world.CreateObject("Burst");
        root.AlwaysOnTop = true;
        root.LocalPosition = where;
        var b = root.AddComponent<Burst>();
        b._sparks = new GameObject[sparks];
        b._velocity = new Vector2[sparks];
        for (int i = 0; i < sparks; i++)
        {
            // a fixed scatter, not the game's random source: a burst must not change what the next board deals
            float a = MathF.PI * 2 * i / sparks + 0.2f * Jitter(i);
            float speed = 340 + 80 * Jitter(i + 17);
            b._velocity[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed;
            var c = i % 3 == 0 ? Color4.White : colour;
            b._sparks[i] = Ui.SpriteNode(world, "spark", root, i % 2 == 0 ? "spark" : "point", 0, 0, 22, 22, c).GameObject;
        }
    }

    private static float Jitter(int i)
    {
        float x = MathF.Sin(i * 12.9898f) * 43758.5453f;
        return (x - MathF.Floor(x)) * 2 - 1;
    }

    protected override void Update()
    {
        float dt = World.Time.UnscaledDeltaTime;
        _age += dt;
        if (_age >= Seconds) { World.Destroy(GameObject); return; }
        float k = _age / Seconds;
        for (int i = 0; i < _sparks.Length; i++)
        {
            var o = _sparks[i];
            _velocity[i] *= MathF.Exp(-3.5f * dt);
            o.LocalPosition += new Vector3(_velocity[i] * dt, 0);
            o.Alpha = 1 - k * k;
            float s = 1 - 0.6f * k;
            o.LocalScale = new Vector3(s, s, 1);
        }
    }
}

/// <summary>What a mode's result is cheered for: a cleared stage with its stars, or a new best score.</summary>
public enum Cheer
{
    None,
    StageClear,
    NewBest,
}
