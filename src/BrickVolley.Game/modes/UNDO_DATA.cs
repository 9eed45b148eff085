namespace BrickVolley.Game.Modes;

/// <summary>The one undo snapshot of the process: the board at the last release, in cell codes.</summary>
public static class UNDO_DATA
{
    public static int ballCount;
    public static int[,] undoBrick = new int[1, 1];

    public static void Reset()
    {
        ballCount = 0;
        undoBrick = new int[1, 1];
    }
}
