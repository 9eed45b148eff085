using System.Numerics;
using BrickVolley.Engine;

namespace BrickVolley.Game.Playfield;

/// <summary>
/// The aim guide: a row of dots from the launcher along the aim, folded back once at the side lines, so
/// the player sees where the volley will go. It sits on the launcher; dot positions are local to it.
/// </summary>
public sealed class GuideLine : GameComponent
{
    // pi taken as 3.1415: the guide has always used this factor, and the fold points depend on it
    private const float AngleFactor = 0.017452778f;

    public GameObject[] points = Array.Empty<GameObject>();
    public float posX, posY;
    public float r = 350;
    public int firstShowNum = 20;
    public bool isShow;

    protected override void Start() => firstShowNum = points.Length;

    public void checkShow() => isShow = true;

    public void checkHide()
    {
        isShow = false;
        for (int i = 0; i < firstShowNum && i < points.Length; i++) points[i].SetActive(false);
    }

    public void setAngle(float a, float _x)
    {
        posX = 0;
        posY = 0;
        if (firstShowNum < 1) return;
        float t = a * AngleFactor;
        float cos = MathF.Cos(t), sin = MathF.Sin(t);
        for (int i = 0; i < firstShowNum && i < points.Length; i++)
        {
            var dot = points[i];
            if (isShow) dot.SetActive(true);
            posX += 40 * cos;
            posY += 40 * sin;
            float x;
            float right = r - _x;
            float left = -r - _x;
            if (posX > right)
            {
                x = right - (posX - right);
                dot.LocalRotation = -a;
            }
            else if (posX < left)
            {
                x = left + (left - posX);
                dot.LocalRotation = -a;
            }
            else
            {
                x = posX;
            }
            dot.LocalPosition = new Vector3(x, posY, 0);
        }
    }
}
