namespace Knockabout.Engine.Preferences;

/// <summary>Integers by string key that outlive scenes and sessions.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes now.</summary>
    void Save();

    /// <summary>Called every frame with real time; writes a change at most a second after it was made.</summary>
    void Tick(double realSeconds);

    IReadOnlyDictionary<string, int> Snapshot();
}

/// <summary>A store in memory only, for tests and benchmarks.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly SortedDictionary<string, int> Values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && old == value) return;
        Values[key] = value;
        Changed();
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (Values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        if (Values.Count == 0) return;
        Values.Clear();
        Changed();
    }

    public virtual void Save() { }

    public virtual void Tick(double realSeconds) { }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(Values, StringComparer.Ordinal);

    protected virtual void Changed() { }
}
