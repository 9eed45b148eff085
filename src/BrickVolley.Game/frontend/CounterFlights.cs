using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Scenes;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Frontend;

/// <summary>
/// Coins and boosters that are won (the daily present, a video, a purchase) fly from the middle of the screen
/// to the counter that shows them, which gives a little bump as they land. It watches the counts, so every way
/// of winning shows the same; spending flies nothing, and neither does a scene that just began. Off with
/// reduced motion.
/// </summary>
public sealed class CounterFlights : GameComponent
{
    private const float FlightSeconds = 0.65f, Stagger = 0.06f;

    private int _scene = int.MinValue;
    private int _coins, _hpDown, _addBall, _powerUp;
    private readonly List<Flight> _flights = new();

    private struct Flight
    {
        public GameObject Piece;
        public GameObject? Target;
        public Vector3 From, Bend;
        public float Delay, Age;
    }

    /// <summary>How many pieces are in the air.</summary>
    public int InFlight => _flights.Count;

    protected override void Update()
    {
        if (World.CurrentSceneIndex != _scene)
        {
            _scene = World.CurrentSceneIndex;
            foreach (var f in _flights) World.Destroy(f.Piece);
            _flights.Clear();
            Sync();
        }
        Watch(ref _coins, Vars.coin, "coin", Color4.White, null);
        Watch(ref _hpDown, Vars.hpDown, "icon_hpdown", Ui.Coral, "Item_hpDown");
        Watch(ref _addBall, Vars.addBall, "icon_add30", Ui.Teal, "Item_addBall");
        Watch(ref _powerUp, Vars.powerUp, "icon_powerup", Ui.Accent, "Item_powerUp");
        Fly();
    }

    private void Sync() => (_coins, _hpDown, _addBall, _powerUp) = (Vars.coin, Vars.hpDown, Vars.addBall, Vars.powerUp);

    /// <param name="button">The booster's button the pieces fly to, null for coins.</param>
    private void Watch(ref int seen, int now, string sprite, Color4 colour, string? button)
    {
        int gained = now - seen;
        seen = now;
        if (gained <= 0 || Settings.ReducedMotion) return;
        // the counter is looked for only when something was won: a search of the scene every frame would
        // cost more than all the rest of a volley
        var target = button == null ? CoinTarget() : BoosterTarget(button);
        if (target == null) return;
        int pieces = sprite == "coin" ? Math.Clamp(gained / 15, 4, 10) : Math.Clamp(gained, 1, 4);
        for (int i = 0; i < pieces; i++)
        {
            var piece = World.CreateObject("Flying");
            piece.AlwaysOnTop = true;
            World.DontDestroyOnLoad(piece);
            var from = new Vector3(-60 + 120 * Spread(i), -40 + 80 * Spread(i + 7), 0);
            piece.LocalPosition = from;
            Ui.Sprite(piece, sprite, 52, 52, colour);
            piece.SetActive(false);
            _flights.Add(new Flight { Piece = piece, Target = target, From = from, Bend = new Vector3(200 * (Spread(i + 3) - 0.5f), 160, 0), Delay = i * Stagger });
        }
    }

    private static float Spread(int i)
    {
        float x = MathF.Sin(i * 78.233f) * 12543.17f;
        return x - MathF.Floor(x);
    }

    private void Fly()
    {
        float dt = World.Time.UnscaledDeltaTime;
        for (int i = _flights.Count - 1; i >= 0; i--)
        {
            var f = _flights[i];
            f.Age += dt;
            float t = (f.Age - f.Delay) / FlightSeconds;
            if (t >= 1 || f.Target == null || !f.Target.IsAlive)
            {
                if (f.Target is { IsAlive: true } target) Bump(target);
                World.Destroy(f.Piece);
                _flights.RemoveAt(i);
                continue;
            }
            if (t > 0)
            {
                if (!f.Piece.ActiveSelf) f.Piece.SetActive(true);
                var to = f.Target.WorldPosition;
                float e = t * t * (3 - 2 * t);
                // a quadratic curve that bows out to one side, so the pieces fan out on their way
                var mid = (f.From + to) * 0.5f + f.Bend;
                var p = (1 - e) * (1 - e) * f.From + 2 * (1 - e) * e * mid + e * e * to;
                f.Piece.LocalPosition = p;
                float s = 1.1f - 0.4f * e;
                f.Piece.LocalScale = new Vector3(s, s, 1);
            }
            _flights[i] = f;
        }
    }

    private static void Bump(GameObject target)
    {
        var shake = target.GetComponent<CounterBump>() ?? target.AddComponent<CounterBump>();
        shake.Begin();
    }

    private GameObject? CoinTarget()
    {
        if (World.Find("shopCoinTxt") is { } shop && shop.ActiveInHierarchy) return shop;
        if (World.Find("Wallet") is { } wallet && wallet.ActiveInHierarchy) return wallet;
        return World.Find("Coins") is { } pill && pill.ActiveInHierarchy ? pill : null;
    }

    private GameObject? BoosterTarget(string button)
    {
        if (World.Find(button) is { } b && b.ActiveInHierarchy) return b;
        return World.Find("ShopBtn") is { } shop && shop.ActiveInHierarchy ? shop : null;
    }
}

/// <summary>A quick swell of a counter as something lands on it.</summary>
public sealed class CounterBump : Component
{
    private const float Seconds = 0.18f;
    private float _left;
    private Vector3 _rest;

    public void Begin()
    {
        if (_left <= 0) _rest = GameObject.LocalScale;
        _left = Seconds;
    }

    protected override void Update()
    {
        if (_left <= 0) return;
        _left = MathF.Max(0, _left - World.Time.UnscaledDeltaTime);
        float k = 1 + 0.18f * MathF.Sin(_left / Seconds * MathF.PI);
        GameObject.LocalScale = _rest * k;
    }
}
