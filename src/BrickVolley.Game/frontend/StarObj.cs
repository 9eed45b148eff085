using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Frontend;

/// <summary>
/// The star bar of a running stage: a progress bar 234 units long with three marks placed where the three
/// star thresholds lie on the way to the third; marks light up as the score passes them.
/// </summary>
public sealed class StarObj : GameComponent
{
    public static readonly Color4 MarkOff = new(0.5f, 0.5f, 0.5f, 1f);

    public Sprite starImg_1 = null!, starImg_2 = null!, starImg_3 = null!;
    public Sprite fillGuage = null!;
    public int score;

    private (int s1, int s2, int s3) Thresholds()
    {
        var l = Levels.Of(World);
        return l == null ? (0, 0, 0) : (l.star_1, l.star_2, l.star_3);
    }

    public void set()
    {
        score = 0;
        fillGuage.FillAmount = 0;
        starImg_1.Color = starImg_2.Color = starImg_3.Color = MarkOff;
        var (s1, s2, s3) = Thresholds();
        starImg_1.GameObject.LocalPosition = new Vector3(MarkX(s1, s3), 32, 0);
        starImg_2.GameObject.LocalPosition = new Vector3(MarkX(s2, s3), 32, 0);
        starImg_3.GameObject.LocalPosition = new Vector3(117, 32, 0);
    }

    // a level without a third threshold would put the marks nowhere: they gather at the end instead
    private static float MarkX(int s, int s3) => s3 > 0 ? (float)s / s3 * 234 - 117 : 117;

    public void getScore(int newScore)
    {
        var (s1, s2, s3) = Thresholds();
        if (score < s1 && newScore >= s1) starImg_1.Color = Color4.White;
        if (score < s2 && newScore >= s2) starImg_2.Color = Color4.White;
        if (score < s3 && newScore >= s3) starImg_3.Color = Color4.White;
        // the stored score stays as set() left it; the bar follows the new score
        fillGuage.FillAmount = s3 > 0 ? (float)newScore / s3 : 1f;
    }

    public int getStar(int s)
    {
        var (s1, s2, s3) = Thresholds();
        if (s >= s3) return 3;
        if (s >= s2) return 2;
        if (s >= s1) return 1;
        return 0;
    }
}
