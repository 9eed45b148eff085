using System.Diagnostics;

namespace BrickVolley.Desktop;

/// <summary>
/// Milliseconds from the start of the process to each start-up phase (runtime up, window open, saved
/// progress read, scene built, font, sprites, first frame drawn), written into the run report.
/// </summary>
public static class StartupClock
{
    private static readonly DateTime ProcessStart = StartTime();
    private static readonly List<(string Phase, double Ms)> Marks = new();

    private static DateTime StartTime()
    {
        try { return Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return DateTime.UtcNow; }
    }

    /// <summary>Notes that a phase has just ended (the first mark of a name counts).</summary>
    public static void Mark(string phase)
    {
        double ms = Math.Round((DateTime.UtcNow - ProcessStart).TotalMilliseconds, 1);
        lock (Marks)
        {
            for (int i = 0; i < Marks.Count; i++)
                if (Marks[i].Phase == phase) return;
            Marks.Add((phase, ms));
        }
    }

    public static SortedDictionary<string, double> Snapshot()
    {
        lock (Marks)
            return new SortedDictionary<string, double>(Marks.ToDictionary(m => m.Phase, m => m.Ms), StringComparer.Ordinal);
    }
}
