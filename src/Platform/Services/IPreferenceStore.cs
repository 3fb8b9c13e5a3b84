namespace Trailhaul.Platform.Services;

/// <summary>Per-device key-value store of integers, floats and strings. Every write is durable when it returns.</summary>
public interface IPreferenceStore
{
    /// <summary>Whether a value is stored under the key.</summary>
    bool HasKey(string key);
    /// <summary>The whole number under the key, or defaultValue when the key is absent or holds another kind.</summary>
    int GetInt(string key, int defaultValue = 0);
    /// <summary>The number under the key, or defaultValue when the key is absent or holds another kind.</summary>
    float GetFloat(string key, float defaultValue = 0f);
    /// <summary>The string under the key, or defaultValue when the key is absent or holds another kind.</summary>
    string GetString(string key, string defaultValue = "");
    /// <summary>Stores a whole number under the key, replacing any value.</summary>
    void SetInt(string key, int value);
    /// <summary>Stores a number under the key, replacing any value.</summary>
    void SetFloat(string key, float value);
    /// <summary>Stores a string under the key (null as empty), replacing any value.</summary>
    void SetString(string key, string value);
    /// <summary>Removes the key; an absent key is ignored.</summary>
    void DeleteKey(string key);
    /// <summary>Removes every key.</summary>
    void DeleteAll();
}
