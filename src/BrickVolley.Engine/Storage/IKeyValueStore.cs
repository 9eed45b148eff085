namespace BrickVolley.Engine;

/// <summary>
/// The persistent key/value store of saved progress: integers and strings under string keys. A missing key
/// (or a key holding the other kind) reads 0 or "". Every write is durable when the call returns, except
/// inside <see cref="Batch"/>, whose writes become durable together when it ends.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteAll();

    /// <summary>
    /// Runs <paramref name="writes"/> as one group: a process killed part way leaves every key of the group
    /// as it was before, never some old and some new. Reads inside the group see the new values at once.
    /// Groups inside a group join the outer one.
    /// </summary>
    void Batch(Action writes);

    /// <summary>
    /// What the player should be told about their saved progress (it cannot be saved, or a damaged file was
    /// set aside), in plain words; null while all is well. It can appear later in a run, when a save fails.
    /// </summary>
    string? Notice { get; }

    /// <summary>Every key with its value (int or string), for reports and diagnostics.</summary>
    IReadOnlyDictionary<string, object> Snapshot();
}

/// <summary>A store that lives in memory only: tests, and the last resort when no file can be written.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new();

    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public string GetString(string key) => _values.TryGetValue(key, out var v) && v is string s ? s : "";
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value ?? "";
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteAll() => _values.Clear();
    public void Batch(Action writes) => writes();
    public string? Notice { get; set; }
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values);
}
