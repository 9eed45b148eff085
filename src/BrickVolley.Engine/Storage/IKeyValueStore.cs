namespace BrickVolley.Engine;

/// <summary>
/// The persistent key/value store of saved progress: integers and strings under string keys. A missing key
/// (or a key holding the other kind) reads 0 or "". Every write is durable when the call returns.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteAll();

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
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values);
}
