namespace BrickVolley.Game.Replay;

/// <summary>A record that cannot be played: damaged, cut short, changed by hand, or from a newer game.</summary>
public sealed class RecordException : Exception
{
    public RecordException(string message) : base(message) { }
}
