namespace BrickVolley.Game.Platform;

/// <summary>What to watch again: the last volley, or the whole game it belongs to.</summary>
public enum WatchWhat { Volley, Game }

/// <summary>
/// The host's record of the run, which the result panels offer to watch again, save and pass on. The desktop
/// host keeps one record of every run it plays; without it (tests, a replay being watched) nothing is offered.
/// </summary>
public interface IReplayHost
{
    /// <summary>A game or a volley of this run can be watched again now.</summary>
    bool CanWatch { get; }

    /// <summary>Plays the record back from the start of the last volley or of the last game, then comes back here.</summary>
    void WatchAgain(WatchWhat what);

    /// <summary>Writes the record to a file of its own; the file's path, or what went wrong (Ok false).</summary>
    (bool Ok, string Text) Export();

    /// <summary>The record as a replay code; null when it is too large for one (export it as a file instead).</summary>
    string? Code();

    /// <summary>Plays a replay code a player pasted; null, or why it cannot be played.</summary>
    string? WatchCode(string code);
}
