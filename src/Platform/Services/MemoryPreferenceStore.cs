/*
 * Keeps preferences in one dictionary owned by the instance, so they vanish with it and a new
 * store starts empty. Setters overwrite whatever the key held, and getters fall back to the
 * caller's default unless the stored value has exactly the type asked for.
 */
namespace Trailhaul.Platform.Services;

/// <summary>A preference store that lives only in memory (tests, headless runs without a data folder).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>
    /// The boxed value's runtime type is its kind, and nothing converts between kinds: after
    /// SetInt("a", 3), GetFloat("a", 1f) gives 1, not 3. Ordinal comparison makes keys
    /// case-sensitive.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <inheritdoc/>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;

    /// <inheritdoc/>
    public float GetFloat(string key, float defaultValue = 0f)
        => _values.TryGetValue(key, out object? v) && v is float f ? f : defaultValue;

    /// <inheritdoc/>
    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;

    /// <inheritdoc/>
    public void SetInt(string key, int value) => _values[key] = value;
    /// <inheritdoc/>
    public void SetFloat(string key, float value) => _values[key] = value;
    /// <inheritdoc/>
    public void SetString(string key, string value) => _values[key] = value ?? "";
    /// <inheritdoc/>
    public void DeleteKey(string key) => _values.Remove(key);
    /// <inheritdoc/>
    public void DeleteAll() => _values.Clear();
}
