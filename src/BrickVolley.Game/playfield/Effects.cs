using BrickVolley.Engine;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Playfield;

/// <summary>
/// The extra-ball pick-up an extra-ball piece leaves behind: it falls to the floor line, waits for the end of
/// the turn, flies to the launcher and counts one ball, once.
/// </summary>
public sealed class AddBall : GameComponent
{
    public bool isMove = true;
    public bool isGet;

    // a pick-up used again starts to fall in the frame after it appears, as a new one does (a new one's
    // first update is in the next frame)
    private long _shownInFrame = -1;

    /// <summary>Made ready to come out again, as it was built.</summary>
    public void Reuse()
    {
        isMove = true;
        isGet = false;
        _shownInFrame = Time.FrameCount;
    }

    protected override void Update()
    {
        if (!isMove || Time.FrameCount == _shownInFrame) return;
        var p = GameObject.LocalPosition;
        p.Y -= 20;
        if (p.Y < BallScript.FloorY)
        {
            p.Y = BallScript.FloorY;
            isMove = false;
        }
        GameObject.LocalPosition = p;
    }

    public void getMove(System.Numerics.Vector3 pos)
    {
        isMove = false;
        float distance = System.Numerics.Vector3.Distance(GameObject.LocalPosition, pos);
        World.Tweens.MoveTo(GameObject, pos, distance / 1000f, _arrived);
    }

    // made with the pick-up, not on its first trip home in the middle of a volley
    private readonly Action _arrived;

    public AddBall() => _arrived = add;

    public void add()
    {
        if (isGet) return;
        isGet = true;
        var controller = Vars.RunningController();
        controller?.ballAdd();
        if (controller != null) controller.pickupHome(GameObject);
        else World.Destroy(GameObject);
    }
}

/// <summary>A short-lived effect: gone one second of game time after it appears.</summary>
public sealed class ClearEffect : GameComponent
{
    protected override void Start() => World.Destroy(GameObject, Modes.PlayfieldController.HpDownEffectSeconds);
}

/// <summary>A short-lived item effect: gone one second of game time after it appears.</summary>
public sealed class ItemEffect : GameComponent
{
    protected override void Start() => World.Destroy(GameObject, Modes.PlayfieldController.HpDownEffectSeconds);
}

/// <summary>
/// The floating number of points a destroyed brick gave. It is drawn bright with a dark outline so it
/// reads over bricks and the dark field alike, and it grows and warms with the volley's chain.
/// </summary>
public sealed class scoreEffect : GameComponent
{
    public const float BaseSize = 30f;
    public const float MaxSize = 46f;

    /// <summary>White for the first bricks of a chain, gold from the fifth, hot orange from the tenth.</summary>
    public static readonly Color4 Plain = new(1f, 1f, 1f, 1f);
    public static readonly Color4 Warm = Color4.FromBytes(255, 222, 92);
    public static readonly Color4 Hot = Color4.FromBytes(255, 146, 58);

    public Label txt = null!;

    public void setScore(int score)
    {
        txt.Text = NumberText.Of(score);
        int chain = Juice.ChainLength(score);
        txt.Color = ColourFor(chain);
        txt.FontSize = SizeFor(chain);
        KeepInsideField();
    }

    /// <summary>Largest scale of the pop-in; the number must fit between the side walls even then.</summary>
    public const float PeakScale = 1.3f;

    /// <summary>A number over a brick at the wall moves in just far enough to be read whole.</summary>
    private void KeepInsideField()
    {
        float half = (LabelLayout.TextWidth(txt.Text, txt.FontSize) * 0.5f + txt.OutlineWidth) * PeakScale;
        float limit = LabelLayout.FieldHalfWidth - LabelLayout.WallMargin - half;
        var p = GameObject.LocalPosition;
        GameObject.LocalPosition = p with { X = Math.Clamp(p.X, -limit, limit) };
    }

    public static Color4 ColourFor(int chain) => chain >= Juice.BricksPerBigCombo ? Hot : chain >= 5 ? Warm : Plain;

    public static float SizeFor(int chain) => Math.Clamp(BaseSize + (chain - 1) * 0.8f, BaseSize, MaxSize);
}
