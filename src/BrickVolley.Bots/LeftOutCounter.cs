using BrickVolley.Engine;

namespace BrickVolley.Bots;

/// <summary>
/// Counts the game's "left out" log lines while it is open: a piece of the level that was to enter the
/// board but found its cell still taken, so it never reaches play. Only lines logged on the thread that
/// opened it are counted, so games played side by side on other threads do not add theirs.
/// </summary>
public sealed class LeftOutCounter : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly Log.LineSink _sink;

    public LeftOutCounter()
    {
        _sink = line =>
        {
            if (Environment.CurrentManagedThreadId == _thread && line.Contains(" is left out", StringComparison.Ordinal)) Count++;
        };
        Log.AddSink(_sink);
    }

    public int Count { get; private set; }

    public void Dispose() => Log.RemoveSink(_sink);
}
