using BrickVolley.Game.State;

namespace BrickVolley.Game.Platform;

/// <summary>How a stage check stands: running, with how far it got, or done with what it found.</summary>
public sealed class StageCheckRun
{
    private readonly object _gate = new();
    private float _progress;
    private string _doing = "";
    private StageCheckResult? _result;

    /// <summary>From 0 to 1.</summary>
    public float Progress { get { lock (_gate) return _progress; } }

    /// <summary>What the check is doing now, in words for the screen.</summary>
    public string Doing { get { lock (_gate) return _doing; } }

    /// <summary>The finding, once the check is done; null while it runs.</summary>
    public StageCheckResult? Result { get { lock (_gate) return _result; } }

    public bool Cancelled { get; private set; }

    public void Cancel() => Cancelled = true;

    public void Report(float progress, string doing)
    {
        lock (_gate) { _progress = Math.Clamp(progress, 0, 1); _doing = doing; }
    }

    public void Finish(StageCheckResult result)
    {
        lock (_gate) { _result = result; _progress = 1; }
    }
}

/// <summary>
/// What a stage check found: whether the strong player cleared the stage without a continue (and if not, at
/// which turn it was lost), the human-like player's clear rate over its plays and the star lines its scores
/// suggest.
/// </summary>
public sealed record StageCheckResult(bool Cleared, int Turns, int LostAtTurn, string? Why, int HumanPlays, int HumanClears,
    int SuggestedStar1, int SuggestedStar2, int SuggestedStar3)
{
    public double HumanClearRate => HumanPlays > 0 ? HumanClears / (double)HumanPlays : 0;
}

/// <summary>
/// Plays a stage with the game's own players before it may be shared, off the game's thread: the game asks
/// and polls the run each frame. The desktop host gives one; without it a stage cannot be checked, and so
/// cannot be shared (it can still be saved and played).
/// </summary>
public interface IStageChecker
{
    StageCheckRun Start(Level level);
}
