namespace Terminus.Engine.Storage;

/// <summary>The persistent store of 32-bit integers by string key. Reading never creates a key.</summary>
public interface IProgressStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);

    /// <summary>Writes pending changes out; the runtime calls it at most once per frame and on exit.</summary>
    void Flush();
}

/// <summary>A store that lives only as long as the process.</summary>
public sealed class MemoryProgressStore : IProgressStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, int> Values => values;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out int v) ? v : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void Flush() { }
}
