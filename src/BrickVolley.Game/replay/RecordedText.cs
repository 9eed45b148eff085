using System.Globalization;
using BrickVolley.Engine;

namespace BrickVolley.Game.Replay;

/// <summary>
/// What a game takes in from outside besides its input (a level given to play, the list of the player's own
/// stages, the clipboard) passes through here: it is served as a text of the game's resources under a path
/// numbered in the order the game asks, so a record keeps it with the levels, and a replay, whose resources
/// hold the recorded texts, gets what the game got then instead of what the watcher's machine holds now.
/// </summary>
public sealed class RecordedText
{
    private readonly Dictionary<string, int> _asked = new(StringComparer.Ordinal);

    /// <summary>The next text of kind <paramref name="kind"/>: the recorded one in a replay, else <paramref name="live"/>'s answer.</summary>
    public static string? Take(World world, string kind, Func<string?> live)
    {
        var self = world.Slot<RecordedText>();
        if (self == null) world.SetSlot(self = new RecordedText());
        int n = self._asked.TryGetValue(kind, out int k) ? k + 1 : 1;
        self._asked[kind] = n;
        string path = kind + "/" + n.ToString(CultureInfo.InvariantCulture);
        if (!world.Resources.HasSetText(path)) world.Resources.SetText(path, live() ?? "");
        return world.Resources.LoadText(path);
    }
}
