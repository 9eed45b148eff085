namespace BrickVolley.Engine;

/// <summary>A template: builds a fresh object tree under a parent (null: top level).</summary>
public delegate GameObject Prefab(World world, GameObject? parent);

/// <summary>
/// Resources by path: text files under the assets folder ("map/12" is assets/map/12.txt) and named
/// templates registered by the game.
/// </summary>
public sealed class ResourceLibrary
{
    private readonly Dictionary<string, Prefab> _prefabs = new();
    private readonly Dictionary<string, string> _overrides = new();

    public ResourceLibrary(string? assetRoot) => AssetRoot = assetRoot is null ? null : Path.GetFullPath(assetRoot);

    public string? AssetRoot { get; }

    public void RegisterPrefab(string name, Prefab prefab) => _prefabs[name] = prefab;

    public bool HasPrefab(string name) => _prefabs.ContainsKey(name);

    public Prefab? GetPrefab(string name) => _prefabs.TryGetValue(name, out var p) ? p : null;

    /// <summary>Serves a text at a path instead of the file (tests, generated content).</summary>
    public void SetText(string path, string? text)
    {
        if (text == null) _overrides.Remove(path);
        else _overrides[path] = text;
    }

    /// <summary>The text at <paramref name="path"/> without telling <see cref="TextLoaded"/> (a look, not a read of the game's).</summary>
    public string? Peek(string path) => Find(path);

    /// <summary>A text was served at <paramref name="path"/> with <see cref="SetText"/>.</summary>
    public bool HasSetText(string path) => _overrides.ContainsKey(path);

    /// <summary>Told of every text the game asks for, with what it got (null: none), so a record can keep the levels a game read.</summary>
    public Action<string, string?>? TextLoaded { get; set; }

    /// <summary>The text at <paramref name="path"/> (without extension), or null when there is none.</summary>
    public string? LoadText(string path)
    {
        var text = Find(path);
        TextLoaded?.Invoke(path, text);
        return text;
    }

    private string? Find(string path)
    {
        if (_overrides.TryGetValue(path, out var t)) return t;
        if (AssetRoot == null) return null;
        // resource paths come from the game's own code, but a path must still never leave the assets folder
        var full = Path.GetFullPath(Path.Combine(AssetRoot, path + ".txt"));
        if (!full.StartsWith(AssetRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        try
        {
            return File.Exists(full) ? File.ReadAllText(full) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"resource {path} could not be read: {e.Message}");
            return null;
        }
    }
}
