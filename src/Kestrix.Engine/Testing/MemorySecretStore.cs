/*
 * Keeps secrets in a dictionary with case-sensitive keys, which tests inspect through a read-only
 * live view.
 */
using Kestrix.Engine.Platform;

namespace Kestrix.Engine.Testing;

/// <summary>A protected store in memory for tests.</summary>
public sealed class MemorySecretStore : ISecretStore
{
    private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Entries => _entries;

    public string? Get(string key) => _entries.GetValueOrDefault(key);
    /// <summary>
    /// Null is stored as an empty string, so Get returns null only for an absent key.
    /// </summary>
    public void Set(string key, string value) => _entries[key] = value ?? "";
    public void Delete(string key) => _entries.Remove(key);
    public void Clear() => _entries.Clear();
}
