using BrickVolley.Engine;
using BrickVolley.Game.Modes;

namespace BrickVolley.Game.Playfield.Parts;

/// <summary>
/// The score of a game: each destroyed piece scores the combo, which rises by ten a piece and starts again at
/// every volley, with floating points where the piece was and the combo's juice.
/// </summary>
public sealed class ScoreKeeper : PlayfieldPart
{
    public ScoreKeeper(PlayfieldController host) : base(host) => Board.PieceDestroyed += Scored;

    public int score;
    public int combo;

    /// <summary>The score above the field (set by the scene builder).</summary>
    public Label scoreTxt = null!;

    /// <summary>The floating points of a destroyed piece.</summary>
    public Prefab? scoreEff;

    /// <summary>The score rose (the stage's star bar follows it).</summary>
    public event Action<int>? Rose;

    /// <summary>A new game: the score and the combo at 0.</summary>
    public void Reset()
    {
        score = 0;
        combo = 0;
        scoreTxt.Text = "0";
    }

    /// <summary>A volley starts: its combo from nothing.</summary>
    public void VolleyStarts() => combo = 0;

    private void Scored(GameObject piece)
    {
        var pos = piece.LocalPosition;
        combo += 10;
        score += combo;
        Juice.Combo(Host.gamePanel, combo, Board.effects);
        scoreTxt.SetNumber(score);
        Rose?.Invoke(score);
        if (scoreEff != null)
            Board.effects.Spawn(World, scoreEff, Host.gamePanel, pos).GetComponent<scoreEffect>()?.setScore(combo);
    }

    /// <summary>Floating points for every piece on the board and the combo texts, made before a volley flies.</summary>
    public void ReserveFloats(int pieces)
    {
        if (scoreEff != null) Board.effects.Reserve(World, scoreEff, Host.gamePanel, pieces);
    }

    /// <summary>The texts and the juice of every combo the volley can reach.</summary>
    public void PrepareCombos(int pieces)
    {
        NumberText.Prepare(10, 10 * (pieces + 1), 10); // a combo rises by ten a piece
        Juice.PrepareCombos(Host.gamePanel, Board.effects);
    }
}
