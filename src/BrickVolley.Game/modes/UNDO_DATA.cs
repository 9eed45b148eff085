using BrickVolley.Game.Playfield.Parts;

namespace BrickVolley.Game.Modes;

/// <summary>The one undo holder of a game: the board at the last release and the balls that volley fired.</summary>
public sealed class UNDO_DATA
{
    public int ballCount;

    /// <summary>The board at the last release; its arrays are used again at every release.</summary>
    public readonly BoardSnapshot board = new(1, 1);

    /// <summary>Piece type per cell (0: empty).</summary>
    public int[,] undoType => board.Types;

    /// <summary>Hit points per cell.</summary>
    public int[,] undoHp => board.Hps;
}
