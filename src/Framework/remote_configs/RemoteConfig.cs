using Trailhaul.Platform.Core;

namespace Norvi.Core.RemoteConfigs;

/// <summary>A data asset whose marked fields a remote-configuration service may overwrite by remote name.</summary>
public abstract class RemoteConfig : DataAsset
{
    public void SetJsonToConfig(string fieldName, string value) => RemoteConfigExtensions.SetJson(this, fieldName, value);

    /// <summary>One line per marked field: remote name, " - ", its JSON value, " \n".</summary>
    public string GetConfigJson()
    {
        string text = "";
        foreach (KeyValuePair<string, string> entry in RemoteConfigExtensions.GetRemappedData(this)) text += entry.Key + " - " + entry.Value + " \n";
        return text;
    }
}
