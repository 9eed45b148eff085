using BrickVolley.Engine;

namespace BrickVolley.Bench;

/// <summary>
/// Ball positions and velocities, seeded so both backends fly exactly the same balls. A ball moves
/// 14 units per fixed step and is mirrored back into the field at the side walls (x = +-360), the top
/// (y = 375) and the floor line (y = -496), so the flock never thins out however long a run lasts.
/// </summary>
internal sealed class BallFlock
{
    public const float Speed = 14f;
    public const float WallX = 360f;
    public const float TopY = 375f;
    public const float FloorY = -496f;

    public readonly float[] X, Y, VX, VY;

    public BallFlock(int count, int seed)
    {
        X = new float[count]; Y = new float[count]; VX = new float[count]; VY = new float[count];
        var random = new GameRandom(seed);
        float r = BoardLayout.BallRadius;
        for (int i = 0; i < count; i++)
        {
            X[i] = -WallX + r + random.Value() * (2 * (WallX - r));
            Y[i] = FloorY + r + random.Value() * (TopY - FloorY - 2 * r);
            float angle = random.Value() * 2 * MathF.PI;
            VX[i] = MathF.Cos(angle) * Speed;
            VY[i] = MathF.Sin(angle) * Speed;
        }
    }

    public int Count => X.Length;

    /// <summary>One fixed step of ball <paramref name="i"/>.</summary>
    public void Advance(int i)
    {
        float x = X[i] + VX[i], y = Y[i] + VY[i];
        if (x > WallX) { x = 2 * WallX - x; VX[i] = -VX[i]; }
        else if (x < -WallX) { x = -2 * WallX - x; VX[i] = -VX[i]; }
        if (y > TopY) { y = 2 * TopY - y; VY[i] = -VY[i]; }
        else if (y < FloorY) { y = 2 * FloorY - y; VY[i] = -VY[i]; }
        X[i] = x;
        Y[i] = y;
    }
}
