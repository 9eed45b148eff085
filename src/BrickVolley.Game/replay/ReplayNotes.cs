using BrickVolley.Engine;

namespace BrickVolley.Game.Replay;

/// <summary>What a watcher is told about a record before it plays.</summary>
public static class ReplayNotes
{
    /// <summary>
    /// The shipped stages the record played whose level text is not the one the game ships now, said in
    /// words ("stage 12 has changed since..."), or null. The record holds the texts it played, so it still
    /// plays as it was; the watcher is told it is not today's stage.
    /// </summary>
    public static string? ChangedStages(GameRecord record, ResourceLibrary today)
    {
        var changed = new List<string>();
        foreach (var (path, text) in record.Texts)
        {
            if (!path.StartsWith("map/", StringComparison.Ordinal)) continue;
            var now = today.Peek(path);
            if (now != text) changed.Add(path["map/".Length..]);
        }
        if (changed.Count == 0) return null;
        string which = changed.Count == 1 ? "stage " + changed[0] : "stages " + string.Join(", ", changed.Take(5)) + (changed.Count > 5 ? "..." : "");
        return $"{which} changed since this game was recorded: it is shown as it was then";
    }
}
