/*
 * Saves an object's Persistence value as JSON under a preference key and reads it back with the
 * same serializer settings. Load works at once, and its observable only carries the finished
 * result.
 */
using Newtonsoft.Json;
using R3;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Norvi.Storage;

/// <summary>Keeps persisting objects as JSON text in the engine's preference store.</summary>
public class Storage : IStorage
{
    public Observable<bool> HasProperty(string propertyName)
        => Observable.Return(!string.IsNullOrEmpty(Prefs.GetString(propertyName, "")));

    public Observable<bool> Load<T>(T loadingObject, string keyName) where T : IPersistence
    {
        try
        {
            string text = Prefs.GetString(keyName, "");
            JsonSerializerSettings settings = StorageSerialization.Settings();
            // The root value is written without a "$type", so the value already held must supply
            // the type; null here ends in the catch and answers false.
            Type type = loadingObject.Persistence?.GetType()
                ?? throw new InvalidOperationException("Persistence is empty, so there is no type to read into.");
            object? value = JsonConvert.DeserializeObject(text, type, settings);
            // A null result is accepted for a reference type and replaces Persistence.
            if (value is null && type.IsValueType) throw new JsonSerializationException($"No stored value for {type.FullName}.");
            loadingObject.Persistence = value;
            return Observable.Return(true);
        }
        catch (Exception ex)
        {
            // stored text can be anything: what it echoes into the message is cut to a readable length
            Log.Error($"Error on load {loadingObject} by key '{TextExcerpt.Of(keyName)}': {TextExcerpt.Of(ex.Message, 500)}\r\n{ex.StackTrace}");
            return Observable.Return(false);
        }
    }

    public void Save<T>(T savingObject, string keyName) where T : IPersistence
    {
        // Serializing comes first, so a failure leaves the stored text untouched.
        string text = JsonConvert.SerializeObject(savingObject.Persistence, StorageSerialization.Settings());
        Prefs.SetString(keyName, text);
    }
}
