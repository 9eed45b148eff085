namespace BrickVolley.Game.Playfield;

/// <summary>
/// Piece types: a cell code is type x 1000 + hit points. Bricks 1-5, item pieces 11-19 (passed through),
/// pieces made from the object template 21-29.
/// </summary>
public static class CellType
{
    public const int Square = 1, Tri1 = 2, Tri2 = 3, Tri3 = 4, Tri4 = 5;
    public const int ExtraBall = 11, RowBeam = 12, ColumnBeam = 13, BounceUp = 14, Bomb = 15, Hole = 16;
    public const int InertFirst = 17, InertLast = 19;
    public const int Plain = 21, Opening = 22, OpeningOpen = 23, Fixed = 24, Lock = 25, FixedOpening = 26, FixedOpeningOpen = 27;

    /// <summary>Cell codes carry the type in the thousands.</summary>
    public const int CodeFactor = 1000;

    public static int Code(int type, int hp) => type * CodeFactor + hp;
    public static int TypeOf(int code) => code / CodeFactor;
    public static int HpOf(int code) => code % CodeFactor;

    public static bool IsTriangle(int t) => t >= Tri1 && t <= Tri4;
    public static bool IsItem(int t) => CellKind.Of(t).Item;
    public static bool IsInert(int t) => t >= InertFirst && t <= InertLast;
    public static bool IsObject(int t) => CellKind.Of(t).Template == PieceTemplate.Object;

    /// <summary>
    /// Pieces that never have to be destroyed: the active items and the lock. Where
    /// <paramref name="holesCount"/> (the boards of classic and one-shot mode), a hole is counted like a brick.
    /// </summary>
    /// <summary>A ball can remove the piece: a brick with hit points (a hole, an item or a lock it cannot).</summary>
    public static bool IsRemovable(int t) => CellKind.Of(t).Counted && CellKind.Of(t).HitPoints;

    public static bool IsUncounted(int t, bool holesCount = false) => !CellKind.Of(t).Counted && !(holesCount && t == Hole);

    /// <summary>Pieces that stay where they are when the board moves down.</summary>
    public static bool StaysPut(int t) => CellKind.Of(t).Fixed;

    /// <summary>Opening bricks toggle open and closed at every end of turn.</summary>
    public static bool Toggles(int t) => CellKind.Of(t).Toggles;
}

/// <summary>The board grid: 11 columns by 14 rows, row 0 at the top.</summary>
public static class BoardGrid
{
    public const int Columns = 11, Rows = 14;

    /// <summary>A piece that has just moved into this row shows the danger warning.</summary>
    public const int DangerRow = 11;

    /// <summary>A brick moved into this row ends the game.</summary>
    public const int LossRow = 12;

    /// <summary>A continue clears this row and every row below it.</summary>
    public const int FirstClearedRow = 10;

    public const float CellX0 = -325f, CellY0 = 310f, Pitch = 65f;

    public static float CellX(int column) => CellX0 + Pitch * column;
    public static float CellY(int row) => CellY0 - Pitch * row;
}

/// <summary>Fixed lines of the field, in field units.</summary>
public static class FieldLines
{
    /// <summary>Balls land on this line; the launcher stands on it.</summary>
    public const float FloorY = -496f;

    /// <summary>The side walls turn balls at x = -360 and x = 360.</summary>
    public const float WallX = 360f;

    /// <summary>A piece within this of a side wall classifies touches with wider face bands.</summary>
    public const float NearWallX = 350f;

    /// <summary>The top wall's lower edge.</summary>
    public const float TopWallY = 375f;

    /// <summary>Where the launcher waits, off the field, while a volley is out.</summary>
    public const float LauncherParkedY = 2000f;

    /// <summary>A touch must be above the launcher and below this line to aim.</summary>
    public const float AimBandTop = 370f;

    public const float AimMin = 7f, AimMax = 173f;
}

/// <summary>What a piece tells a touching ball: which face, corner or slope it met.</summary>
public static class BounceCode
{
    public const int Top = 1, Right = 2, Bottom = 3, Left = 4;
    /// <summary>Corners of a square, by where the ball was: 11 lower left, 12 upper left, 13 upper right, 14 lower right.</summary>
    public const int CornerLowerLeft = 11, CornerUpperLeft = 12, CornerUpperRight = 13, CornerLowerRight = 14;
    public const int Slope1 = 21, Slope2 = 22, Slope3 = 23, Slope4 = 24;
}

/// <summary>
/// How a piece's trigger answers a ball: a square, one of the four triangle kinds (kind k is -(k + 1)), an
/// item passed through, the bounce-up piece, the hole, or a piece made from the object template.
/// </summary>
public static class TriggerKind
{
    public const int Square = -1, Tri1 = -2, Tri4 = -5, Item = -10, BounceUp = -14, Hole = -16, Object = -20;

    public static int Triangle(int kind) => -(kind + 1);
    public static int TriangleOf(int trigger) => -trigger - 1;
}

/// <summary>The kinds of wall trigger.</summary>
public static class WallKind
{
    public const int Top = 1, Side = 2;
}
