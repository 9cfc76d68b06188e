using Kestrix.Engine.Platform;

namespace Kestrix.Engine.Testing;

/// <summary>
/// A settings store in memory for tests, with the rules of the real one: a value read as another type than it was
/// written reads as absent, and <see cref="DeleteAll"/> erases the paired protected store too.
/// </summary>
public sealed class MemorySettingsStore(ISecretStore? secrets = null) : ISettingsStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, object> Values => _values;
    /// <summary>Every key written, in order; tests use it to check what was stored and in which order.</summary>
    public List<string> Writes { get; } = [];

    public string GetString(string key, string defaultValue = "") => _values.GetValueOrDefault(key) is string s ? s : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => _values.GetValueOrDefault(key) is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.GetValueOrDefault(key) is float f ? f : defaultValue;

    public void SetString(string key, string value) => Put(key, value ?? "");
    public void SetInt(string key, int value) => Put(key, value);
    public void SetFloat(string key, float value) => Put(key, value);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll()
    {
        secrets?.Clear();
        _values.Clear();
    }

    private void Put(string key, object value)
    {
        _values[key] = value;
        Writes.Add(key);
    }
}
