using BrickVolley.Engine;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Playfield;

/// <summary>
/// The extra-ball pick-up an extra-ball piece leaves behind: it falls to the floor line, waits for the end of
/// the turn, flies to the launcher and counts one ball, once.
/// </summary>
public sealed class AddBall : Component
{
    public bool isMove = true;
    public bool isGet;

    protected override void Update()
    {
        if (!isMove) return;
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
        World.Tweens.MoveTo(GameObject, pos, distance / 1000f, add);
    }

    public void add()
    {
        if (isGet) return;
        isGet = true;
        Vars.RunningController()?.ballAdd();
        World.Destroy(GameObject);
    }
}

/// <summary>A short-lived effect: gone one second of game time after it appears.</summary>
public sealed class ClearEffect : Component
{
    protected override void Start() => World.Destroy(GameObject, 1f);
}

/// <summary>A short-lived item effect: gone one second of game time after it appears.</summary>
public sealed class ItemEffect : Component
{
    protected override void Start() => World.Destroy(GameObject, 1f);
}

/// <summary>The floating number of points a destroyed brick gave.</summary>
public sealed class scoreEffect : Component
{
    public Label txt = null!;

    public void setScore(int score)
    {
        txt.Text = score.ToString();
        txt.Color = ColorManager.minColor[Math.Clamp(Vars.colorNum, 0, ColorManager.minColor.Length - 1)];
    }
}
