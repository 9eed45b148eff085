using System.Numerics;
using BrickVolley.Game.Scenes;

namespace BrickVolley.Bench;

/// <summary>
/// The full board both physics backends are measured on: 11 columns by 12 rows of pieces, every third
/// cell a triangle (cycling through the four orientations), the rest squares. Cell [x, y] sits at
/// (-325 + 65x, 310 - 65y) in field units, as on the playfield.
/// </summary>
internal static class BoardLayout
{
    public const int Columns = 11;
    public const int Rows = 12;
    public const float Pitch = 65f;
    public const float Side = Templates.BrickSide;
    public const float BallRadius = Templates.BallRadius;

    public enum Piece { Square, Tri1, Tri2, Tri3, Tri4 }

    public static Vector2 CellCenter(int x, int y) => new(-325f + Pitch * x, 310f - Pitch * y);

    public static Piece PieceAt(int x, int y)
    {
        int k = y * Columns + x;
        if (k % 3 != 2) return Piece.Square;
        return (Piece)(1 + (k / 3) % 4);
    }

    /// <summary>The corners of a triangular piece around its centre, the same as the game's pieces use.</summary>
    public static (Vector2 A, Vector2 B, Vector2 C) TriangleCorners(Piece piece)
    {
        const float h = Side / 2;
        return piece switch
        {
            Piece.Tri1 => (new(h, h), new(h, -h), new(-h, h)),
            Piece.Tri2 => (new(h, -h), new(-h, -h), new(h, h)),
            Piece.Tri3 => (new(-h, -h), new(h, -h), new(-h, h)),
            Piece.Tri4 => (new(-h, h), new(-h, -h), new(h, h)),
            _ => throw new ArgumentOutOfRangeException(nameof(piece), piece, "not a triangle"),
        };
    }
}
