namespace BrickVolley.Engine;

/// <summary>
/// The process log. Diagnostic lines carry no behaviour; they go to whatever sinks the host attached
/// (a log file on the desktop, nothing in tests unless a test listens).
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<string>> Sinks = new();
    private static readonly List<LineSink> SpanSinks = new();
    private static char[] _line = new char[256];

    /// <summary>Receives a formatted line that is only valid during the call (a file writer copies it out).</summary>
    public delegate void LineSink(ReadOnlySpan<char> line);

    /// <summary>Adds a sink that receives every formatted line.</summary>
    public static void AddSink(Action<string> sink) { lock (Gate) Sinks.Add(sink); }

    public static void RemoveSink(Action<string> sink) { lock (Gate) Sinks.Remove(sink); }

    /// <summary>Adds a sink that takes each line as characters: a line logged at every ball fired then makes no garbage.</summary>
    public static void AddSink(LineSink sink) { lock (Gate) SpanSinks.Add(sink); }

    public static void RemoveSink(LineSink sink) { lock (Gate) SpanSinks.Remove(sink); }

    public static void Info(string message) => Write("INFO", message);
    public static void Warn(string message) => Write("WARN", message);
    public static void Error(string message) => Write("ERROR", message);

    [ThreadStatic] private static int t_quiet;

    /// <summary>
    /// Keeps this thread's information lines out of the log until disposed (warnings and errors still go
    /// in): a bot playing a stage in the background would write a line for every ball it fires.
    /// </summary>
    public static IDisposable QuietOnThisThread()
    {
        t_quiet++;
        return new Unquiet();
    }

    private sealed class Unquiet : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            t_quiet--;
        }
    }

    private static void Write(string level, string message)
    {
        if (t_quiet > 0 && level == "INFO") return;
        lock (Gate)
        {
            if (Sinks.Count == 0 && SpanSinks.Count == 0) return;
            // messages may quote level texts, saved data or paths: no raw control byte, no line break
            // reaches a sink, so each message is one line (a clean message comes back as it is, so the
            // usual line makes no new string)
            string text = LogText.OneLine(message);
            int need = 12 + 1 + level.Length + 1 + text.Length;
            if (_line.Length < need) _line = new char[need * 2];
            var buf = _line.AsSpan();
            DateTime.Now.TryFormat(buf, out int n, "HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            buf[n++] = ' ';
            level.AsSpan().CopyTo(buf[n..]); n += level.Length;
            buf[n++] = ' ';
            text.AsSpan().CopyTo(buf[n..]); n += text.Length;
            ReadOnlySpan<char> line = buf[..n];
            foreach (var sink in SpanSinks)
            {
                try { sink(line); } catch { /* a broken sink must never take the game down */ }
            }
            if (Sinks.Count == 0) return;
            string whole = line.ToString();
            foreach (var sink in Sinks)
            {
                try { sink(whole); } catch { /* a broken sink must never take the game down */ }
            }
        }
    }
}
