namespace BrickVolley.Engine;

/// <summary>
/// The process log. Diagnostic lines carry no behaviour; they go to whatever sinks the host attached
/// (a log file on the desktop, nothing in tests unless a test listens).
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<string>> Sinks = new();

    /// <summary>Adds a sink that receives every formatted line.</summary>
    public static void AddSink(Action<string> sink) { lock (Gate) Sinks.Add(sink); }

    public static void RemoveSink(Action<string> sink) { lock (Gate) Sinks.Remove(sink); }

    public static void Info(string message) => Write("INFO", message);
    public static void Warn(string message) => Write("WARN", message);
    public static void Error(string message) => Write("ERROR", message);

    private static void Write(string level, string message)
    {
        lock (Gate)
        {
            if (Sinks.Count == 0) return;
            // messages may quote level texts or saved data: no raw control byte reaches a sink
            string line = $"{DateTime.Now:HH:mm:ss.fff} {level} {LogText.Printable(message)}";
            foreach (var sink in Sinks)
            {
                try { sink(line); } catch { /* a broken sink must never take the game down */ }
            }
        }
    }
}
