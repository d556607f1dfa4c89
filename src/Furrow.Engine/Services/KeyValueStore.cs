namespace Furrow.Engine.Services;

/// <summary>
/// Integers kept under case-sensitive string keys, the game's save data. Changes live in memory until
/// <see cref="Save"/> flushes them. Used from the main thread only.
/// </summary>
public interface IKeyValueStore
{
    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is absent.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Sets a value in memory; <see cref="Save"/> makes it last.</summary>
    void SetInt(string key, int value);

    /// <summary>Whether <paramref name="key"/> holds a value.</summary>
    bool HasKey(string key);

    /// <summary>Removes one key (nothing happens when it is absent).</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>Writes every key to permanent storage; false when that failed. Failures are logged, never thrown.</summary>
    bool Save();

    /// <summary>The keys present now, in ordinal order.</summary>
    IReadOnlyList<string> Keys { get; }
}

/// <summary>
/// A store held in memory only, for tests and for a runtime that has no data folder. It remembers what was
/// last saved, so <see cref="Reopen"/> can show what a restart would find.
/// </summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, int> values;
    private Dictionary<string, int> saved;

    /// <summary>An empty store.</summary>
    public MemoryKeyValueStore() : this(new Dictionary<string, int>(StringComparer.Ordinal)) { }

    private MemoryKeyValueStore(Dictionary<string, int> start)
    {
        values = new Dictionary<string, int>(start, StringComparer.Ordinal);
        saved = new Dictionary<string, int>(start, StringComparer.Ordinal);
    }

    /// <summary>How many times <see cref="Save"/> ran.</summary>
    public int SaveCount { get; private set; }

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(Check(key), out var v) ? v : defaultValue;

    /// <inheritdoc/>
    public void SetInt(string key, int value) => values[Check(key)] = value;

    /// <inheritdoc/>
    public bool HasKey(string key) => values.ContainsKey(Check(key));

    /// <inheritdoc/>
    public void DeleteKey(string key) => values.Remove(Check(key));

    /// <inheritdoc/>
    public void DeleteAll() => values.Clear();

    /// <inheritdoc/>
    public bool Save()
    {
        saved = new Dictionary<string, int>(values, StringComparer.Ordinal);
        SaveCount++;
        return true;
    }

    /// <inheritdoc/>
    public IReadOnlyList<string> Keys => values.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>A new store holding what was last saved here, as the next start of the game would find it.</summary>
    public MemoryKeyValueStore Reopen() => new(saved);

    internal static string Check(string key) =>
        key ?? throw new ArgumentNullException(nameof(key), "A store key must be a string; use \"\" rather than null.");
}
