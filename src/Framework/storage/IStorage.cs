using R3;

namespace Norvi.Storage;

/// <summary>Typed objects kept as JSON text in the preference store. Reads answer as single-value observables.</summary>
public interface IStorage
{
    Observable<bool> HasProperty(string propertyName);

    /// <summary>Replaces the object's Persistence with what is stored under the key; false on any error.</summary>
    Observable<bool> Load<T>(T loadingObject, string keyName) where T : IPersistence;

    /// <summary>Writes the object's Persistence under the key. Errors propagate.</summary>
    void Save<T>(T savingObject, string keyName) where T : IPersistence;
}
