/*
 * Checks how RemoteFloatField ties a remote name to a config field, for setting a value, listing
 * the fields and parsing text. The small config classes each present one case: a marked field
 * beside an unmarked one, a field inherited from AbstractAdConfig, no mark, and one name used
 * twice.
 */
using Norvi.Core;
using Norvi.Core.RemoteConfigs;
using Trailhaul.Platform.Core;

namespace Trailhaul.Framework.Tests.Core;

public sealed class OwnFieldConfig : RemoteConfig
{
    [RemoteFloatField("interstitial_timeout")]
    public float Timeout = 30f;

    public float Untouched = 1f;
}

/// <summary>
/// Declares no field of its own, so whatever is found on it proves that inherited fields are
/// searched.
/// </summary>
public sealed class AdConfig : AbstractAdConfig;

public sealed class PlainConfig : RemoteConfig
{
    public float Value = 2f;
}

public sealed class TwiceNamedConfig : RemoteConfig
{
    [RemoteFloatField("same")] public float A;
    [RemoteFloatField("same")] public float B;
}

public class RemoteConfigTests
{
    [Theory]
    [InlineData("interstitial_timeout", "12.5", 12.5f)]
    [InlineData("interstitial_timeout", "soon", 30f)]
    [InlineData("other_name", "12.5", 30f)]
    public void Marked_float_field_is_set_only_from_a_matching_name_and_a_number(string name, string value, float expected)
    {
        var config = DataAsset.Create<OwnFieldConfig>();
        // "12.5" replaces the default, "soon" is not a number and leaves 30, and "other_name"
        // matches no field.
        config.SetJsonToConfig(name, value);
        Assert.Equal(expected, config.Timeout);
        Assert.Equal(1f, config.Untouched);
    }

    [Fact]
    public void Ad_config_lists_its_remote_field_and_takes_remote_values_from_its_base_class()
    {
        var config = DataAsset.Create<AdConfig>();
        // Despite the method's name the text is not JSON: it is name, dash, value with one
        // decimal, then a space and a newline.
        Assert.Equal("interstitial_timeout - 30.0 \n", config.GetConfigJson());
        Assert.Equal((30f, 5, 100), (config.InterstitialTimeout, config.InterstitialReloadTimeoutSec, config.IntersitialReloadMaxAttempts));
        config.SetJsonToConfig("interstitial_timeout", "12.5");
        Assert.Equal(12.5f, config.InterstitialTimeout);
    }

    [Fact]
    public void Config_without_marked_fields_is_empty_and_duplicate_names_fail()
    {
        var plain = DataAsset.Create<PlainConfig>();
        Assert.Empty(RemoteConfigExtensions.GetRemappedData(plain));
        Assert.Equal("", plain.GetConfigJson());
        // Two fields claiming one name make the listing throw rather than drop one of them.
        Assert.Throws<ArgumentException>(() => DataAsset.Create<TwiceNamedConfig>().GetConfigJson());
    }

    [Theory]
    [InlineData("3.25", true, 3.25f)]
    [InlineData("x", false, 0f)]
    public void Float_marker_parses_text(string text, bool ok, float value)
    {
        Assert.Equal(ok, new RemoteFloatField("n").TryParse(text, out object v));
        // The out value is a boxed float even when parsing fails, so the cast holds and gives 0.
        Assert.Equal(value, (float)v);
    }
}
