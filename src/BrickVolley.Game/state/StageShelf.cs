using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using BrickVolley.Engine;

namespace BrickVolley.Game.State;

/// <summary>One of the player's own stages as the list shows it: the level, or why its file cannot be read.</summary>
public sealed record ShelfEntry(string Name, Level? Level, string? Damage, int BestStars)
{
    public bool Damaged => Level == null;
}

/// <summary>
/// My stages: the player's own stages, one level text each, in a folder under the data folder (the desktop
/// host names it; without one they are kept for the run only). Only regular files named like
/// "stage-12.txt" are read, each up to a small cap; a file that is not a level is listed as damaged and
/// left as it is. Writes go through a temporary file and a rename, so a failed save leaves the old stage.
/// Best stars are saved with the progress, under the stage's name.
/// </summary>
public sealed partial class StageShelf
{
    public const int FileCap = 256 * 1024;

    /// <summary>The most files the list reads; a folder holding more shows the first ones by name.</summary>
    public const int MaxListed = 500;

    public const string StarKeyPrefix = "myStageStars.";

    private readonly string? _folder;
    private readonly SortedDictionary<string, string> _memory = new(StringComparer.Ordinal);

    /// <param name="folder">The folder of the stages, or null to keep them in memory for the run.</param>
    public StageShelf(string? folder) => _folder = folder;

    public string? Folder => _folder;

    [GeneratedRegex("^[a-z0-9][a-z0-9-]{0,39}$")]
    private static partial Regex NamePattern();

    /// <summary>A name the shelf accepts: small letters, digits and dashes, so no name can reach outside the folder.</summary>
    public static bool IsValidName(string name) => NamePattern().IsMatch(name);

    /// <summary>One file as the shelf read it: its text, or what kept it from being read.</summary>
    private sealed record ShelfFile(string Name, string? Text, string? Problem);

    /// <summary>
    /// Every stage on the shelf by name; a file that cannot be read is listed with what is wrong with it. The
    /// files are read as one text that a record of the game keeps (a replay lists what the player's list
    /// showed then).
    /// </summary>
    public IReadOnlyList<ShelfEntry> List(World world)
    {
        string? listing = BrickVolley.Game.Replay.RecordedText.Take(world, "shelf", () => JsonSerializer.Serialize(ReadAll()));
        List<ShelfFile>? files = null;
        try
        {
            if (!string.IsNullOrEmpty(listing)) files = JsonSerializer.Deserialize<List<ShelfFile>>(listing);
        }
        catch (JsonException e)
        {
            Log.Warn("my stages: the list could not be read back: " + e.Message);
        }
        var list = new List<ShelfEntry>();
        foreach (var f in files ?? new List<ShelfFile>())
        {
            if (f?.Name == null || !IsValidName(f.Name)) continue;
            int stars = world.Store.GetInt(StarKeyPrefix + f.Name);
            if (f.Text == null)
            {
                list.Add(new ShelfEntry(f.Name, null, f.Problem ?? "the file is gone", stars));
                continue;
            }
            try
            {
                var level = Level.Parse(f.Text);
                string? refusal = level.Refusal();
                list.Add(refusal == null ? new ShelfEntry(f.Name, level, null, stars) : new ShelfEntry(f.Name, null, refusal, stars));
            }
            catch (LevelFormatException e)
            {
                list.Add(new ShelfEntry(f.Name, null, LogText.Printable(e.Message), stars));
            }
        }
        return list;
    }

    private List<ShelfFile> ReadAll()
    {
        var files = new List<ShelfFile>();
        foreach (var name in Names())
        {
            if (files.Count >= MaxListed) break;
            string? text = Read(name, out string? problem);
            files.Add(new ShelfFile(name, text, text == null ? problem ?? "the file is gone" : null));
        }
        return files;
    }

    private IEnumerable<string> Names()
    {
        if (_folder == null) return _memory.Keys.ToList();
        try
        {
            if (SafeFile.Look(_folder).Kind != FileKind.Folder) return Array.Empty<string>();
            return Directory.EnumerateFiles(_folder, "*.txt")
                .Select(p => Path.GetFileNameWithoutExtension(p))
                .Where(IsValidName)
                .OrderBy(n => n, StringComparer.Ordinal)
                .Take(MaxListed + 1)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"my stages: the folder {_folder} cannot be listed: {e.Message}");
            return Array.Empty<string>();
        }
    }

    private string PathOf(string name) => System.IO.Path.Combine(_folder!, name + ".txt");

    /// <summary>The text of a stage, or null with what is wrong.</summary>
    public string? Read(string name, out string? problem)
    {
        problem = null;
        if (!IsValidName(name)) { problem = "not a stage name"; return null; }
        if (_folder == null) return _memory.TryGetValue(name, out var t) ? t : null;
        try
        {
            return SafeFile.ReadSmallText(PathOf(name), out problem, FileCap);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The first free name "stage-N".</summary>
    public string NewName()
    {
        var taken = Names().ToHashSet(StringComparer.Ordinal);
        for (int i = 1; ; i++)
        {
            string name = "stage-" + i.ToString(CultureInfo.InvariantCulture);
            if (!taken.Contains(name)) return name;
        }
    }

    /// <summary>Saves the level under <paramref name="name"/>; null, or what went wrong (a full disk, a folder that takes no file).</summary>
    public string? Save(string name, Level level)
    {
        if (!IsValidName(name)) return "not a stage name";
        string text = level.ToText();
        if (_folder == null)
        {
            _memory[name] = text;
            return null;
        }
        try
        {
            SafeFile.WriteWhole(PathOf(name), text);
            Log.Info($"my stages: saved {name}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"my stages: {name} could not be saved: {e.Message}");
            return LogText.Printable(e.Message);
        }
    }

    /// <summary>Saves the best stars of a stage when they beat the ones saved.</summary>
    public static void SaveStars(IKeyValueStore store, string name, int stars)
    {
        if (!IsValidName(name)) return;
        string key = StarKeyPrefix + name;
        if (stars > store.GetInt(key)) store.SetInt(key, Math.Clamp(stars, 0, 3));
    }

    /// <summary>The world's shelf: the host's folder when it gave one, else one in memory for the run.</summary>
    public static StageShelf Of(World world)
    {
        var shelf = world.Slot<StageShelf>();
        if (shelf != null) return shelf;
        shelf = world.Service<StageShelf>() ?? new StageShelf(null);
        world.SetSlot(shelf);
        return shelf;
    }
}
