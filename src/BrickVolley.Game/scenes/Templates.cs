using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Scenes;

/// <summary>The templates of the playfield: the ball and its pool, the pieces, pick-ups and effects.</summary>
public static class Templates
{
    public const int BallLayer = 1;
    public const int StaticLayer = 2;
    public const float BallRadius = 12f;
    public const float BrickSide = 60f;

    // ---- the ball and the pool ----

    public static GameObject Ball(World w, GameObject? parent)
    {
        var o = w.CreateObject("BALL", parent);
        o.Tag = "BALL";
        // the tail comes first so it is drawn under the ball; it takes the ball's colour and stops with reduced motion
        var trail = o.AddComponent<Trail>();
        trail.HeadSize = BallRadius * 1.8f;
        var settings = GameState.Of(w).Settings;
        trail.Off = () => settings.ReducedMotion;
        var sprite = Ui.Sprite(o, "ball", BallRadius * 2, BallRadius * 2, GameState.Of(w).ColorManager.BallColor);
        trail.ColorFrom = sprite;
        // a glint on the upper left, so the ball reads as round rather than a flat disc
        Ui.SpriteNode(w, "glint", o, "ball", -BallRadius * 0.32f, BallRadius * 0.34f, BallRadius * 0.7f, BallRadius * 0.7f, new Color4(1, 1, 1, 0.55f));
        var col = o.AddComponent<CircleCollider>();
        col.Radius = BallRadius;
        col.Layer = BallLayer;
        col.Mask = 1u << StaticLayer;
        col.Enabled = false; // off until the ball flies
        var ball = o.AddComponent<BallScript>();
        ball.coll = col;
        col.Body = ball; // pieces reach the ball's script straight from its shape
        ball.sprite = sprite;
        return o;
    }

    public static GameObject Pool(World w, GameObject? parent)
    {
        var o = w.CreateObject("ObjectPool", parent);
        var pool = o.AddComponent<ObjectPool>();
        pool.ball = Ball;
        return o;
    }

    // ---- pieces ----

    public enum Shape { Square, Tri1, Tri2, Tri3, Tri4, Item }

    public static GameObject Square(World w, GameObject? parent) => Piece(w, parent, Shape.Square, TriggerKind.Square);
    public static GameObject Tri1(World w, GameObject? parent) => Piece(w, parent, Shape.Tri1, TriggerKind.Triangle(1));
    public static GameObject Tri2(World w, GameObject? parent) => Piece(w, parent, Shape.Tri2, TriggerKind.Triangle(2));
    public static GameObject Tri3(World w, GameObject? parent) => Piece(w, parent, Shape.Tri3, TriggerKind.Triangle(3));
    public static GameObject Tri4(World w, GameObject? parent) => Piece(w, parent, Shape.Tri4, TriggerKind.Triangle(4));
    public static GameObject Item(World w, GameObject? parent) => Piece(w, parent, Shape.Item, TriggerKind.Item);
    public static GameObject Object(World w, GameObject? parent) => Piece(w, parent, Shape.Square, TriggerKind.Object);

    // a clip is never changed once made, so every piece plays the same ones: a new row makes no clips
    private static readonly AnimationClip RazerClip = Clips.Razer(), BombClip = Clips.Bomb(), HollClip = Clips.Holl(),
        HitClip = Clips.Hit(), BrickInClip = Clips.BrickIn();

    private static GameObject Piece(World w, GameObject? parent, Shape shape, int triggerType)
    {
        var o = w.CreateObject("BRICK", parent);
        var brick = o.AddComponent<BRICK>();
        brick.triggerType = triggerType;

        string body = shape switch
        {
            Shape.Tri1 => "brick_tri_1", Shape.Tri2 => "brick_tri_2", Shape.Tri3 => "brick_tri_3", Shape.Tri4 => "brick_tri_4",
            _ => "brick",
        };
        // an item is drawn as its icon on a faint tile of the full square, which is also its trigger area
        if (shape == Shape.Item) Ui.Sprite(o, "item_tile", BrickSide, BrickSide);
        brick.img = Ui.Sprite(o, body, BrickSide, BrickSide, ColorManager.minColor[0]);

        var overlay = Ui.SpriteNode(w, "lockImg", o, "brick_close", 0, 0, BrickSide, BrickSide);
        overlay.GameObject.SetActive(false);
        brick.lockImg = overlay;

        // the flash covers the piece's own outline: a glowing square, or the triangle itself lit white
        var hit = shape is Shape.Square or Shape.Item
            ? Ui.SpriteNode(w, "hit", o, "hit", 0, 0, BrickSide + 6, BrickSide + 6)
            : Ui.SpriteNode(w, "hit", o, body, 0, 0, BrickSide, BrickSide, new Color4(1, 1, 1, 0.8f));
        hit.GameObject.SetActive(false);
        brick.hit = hit;

        // the number sits in the square of a triangle's solid corner, inside its width
        const float c = 14;
        Vector2 numberAt = shape switch
        {
            Shape.Tri1 => new(c, c), Shape.Tri2 => new(c, -c), Shape.Tri3 => new(-c, -c), Shape.Tri4 => new(-c, c),
            _ => Vector2.Zero,
        };
        bool square = shape is Shape.Square or Shape.Item;
        brick.hpSize = square ? 27 : 22;
        brick.hpWidth = square ? BrickSide - 8 : 2 * c;
        brick.hpTxt = Ui.LabelNode(w, "hpTxt", o, "0", numberAt.X, numberAt.Y, brick.hpSize, Color4.White, outline: true);

        // only an item can fire a beam, blast or swallow a ball: the other pieces (a whole new row of them
        // every classic turn) are made without these three hidden parts
        if (shape == Shape.Item)
        {
            var beam = Ui.SpriteNode(w, "lazer", o, "beam", 0, 0, 740, 44);
            beam.GameObject.LocalScale = new Vector3(0, 0, 1);
            beam.GameObject.AddComponent<Animator>().Add(RazerClip);
            brick.lazer = beam;

            var blast = Ui.SpriteNode(w, "bomb", o, "blast", 0, 0, 200, 200);
            blast.GameObject.Alpha = 0;
            blast.GameObject.AddComponent<Animator>().Add(BombClip);
            brick.bomb = blast;

            var hole = Ui.SpriteNode(w, "holl", o, "hole", 0, 0, 58, 58);
            hole.GameObject.AddComponent<Animator>().Add(HollClip);
            hole.GameObject.SetActive(false);
            brick.holl = hole;
        }

        brick.brickAnim = o.AddComponent<Animator>().Add(HitClip).Add(BrickInClip);

        Collider col;
        switch (shape)
        {
            case Shape.Square or Shape.Item:
                col = o.AddComponent<BoxCollider>();
                ((BoxCollider)col).Size = new Vector2(BrickSide, BrickSide);
                break;
            default:
                var tri = o.AddComponent<TriangleCollider>();
                const float h = BrickSide / 2;
                switch (shape)
                {
                    case Shape.Tri1: tri.SetPoints(new(h, h), new(h, -h), new(-h, h)); break;
                    case Shape.Tri2: tri.SetPoints(new(h, -h), new(-h, -h), new(h, h)); break;
                    case Shape.Tri3: tri.SetPoints(new(-h, -h), new(h, -h), new(-h, h)); break;
                    default: tri.SetPoints(new(-h, h), new(-h, -h), new(h, h)); break;
                }
                col = tri;
                break;
        }
        col.Layer = StaticLayer;
        col.Mask = 1u << BallLayer;
        col.IsStatic = true;
        return o;
    }

    // ---- pick-ups and effects ----

    public static GameObject Pickup(World w, GameObject? parent)
    {
        var o = w.CreateObject("AddBall", parent);
        Ui.Sprite(o, "pickup", 30, 30, GameState.Of(w).ColorManager.BallColor);
        o.AddComponent<AddBall>();
        return o;
    }

    /// <summary>
    /// The burst where a brick was destroyed: white-hot in the middle, with the ring and every other
    /// shard in the bright accent of theme <paramref name="theme"/>, so it reads on any field colour.
    /// </summary>
    public static Prefab Pop(int theme) => (w, parent) =>
    {
        var o = w.CreateObject("PopEffect", parent);
        var accent = ColorManager.ballColor[theme] with { A = 1f };
        for (int i = 0; i < Clips.PopShards; i++)
        {
            var shard = Ui.SpriteNode(w, "shard" + i, o, "spark", 0, 0, 30, 11, i % 2 == 0 ? Color4.White : accent);
            shard.GameObject.LocalRotation = Clips.ShardAngle(i);
        }
        Ui.SpriteNode(w, "ring", o, "ring", 0, 0, 84, 84, accent);
        Ui.SpriteNode(w, "core", o, "glow", 0, 0, 86, 86);
        o.AddComponent<Animator>().Add(Clips.Pop()).AutoPlay = "POP"; // made once and reused: see EffectPool
        return o;
    };

    public static GameObject ScoreEffect(World w, GameObject? parent)
    {
        var o = w.CreateObject("ScoreEffect", parent);
        var fx = o.AddComponent<scoreEffect>();
        fx.txt = Ui.Label(o, "", scoreEffect.BaseSize, Color4.White);
        fx.txt.OutlineColor = new Color4(0.03f, 0.04f, 0.1f, 0.95f);
        fx.txt.OutlineWidth = 2.6f;
        fx.txt.Shadow = true;
        o.AddComponent<Animator>().Add(Clips.FloatUp()).AutoPlay = "FLOAT"; // made once and reused: see EffectPool
        return o;
    }

    public static GameObject HpDownFlash(World w, GameObject? parent)
    {
        var o = w.CreateObject("HpDownEffect", parent);
        if (!GameState.Of(w).Settings.ReducedMotion) // reduced motion: no full-screen flash
        {
            Ui.Sprite(o, "white", 2000, 3000, new Color4(1f, 0.35f, 0.3f, 0.45f));
            o.AddComponent<Animator>().Add(new AnimationClip("FLASH",
                new AnimTrack("", AnimProperty.Alpha, (0, 1f), (0.5f, 0f)))).AutoPlay = "FLASH";
        }
        o.AddComponent<ItemEffect>();
        return o;
    }

    /// <summary>Registers the templates the game looks up by name.</summary>
    public static void Register(ResourceLibrary resources)
    {
        resources.RegisterPrefab("ObjectPool", Pool);
    }
}
