using System.ComponentModel;
using System.Globalization;
using System.Runtime.CompilerServices;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;
#if DEV_MARKETING
using Trailhaul.Platform.Services.DebugOptions;
#endif

namespace Trailhaul.Game.Level;

/// <summary>
/// Marketing builds' level jump on the debug options panel: pick a level slot (stored at once
/// under "Level"), then reload the scene to play it. Other builds register nothing.
/// </summary>
public class CheatPanel : INotifyPropertyChanged
{
    public enum AdSetsType
    {
        Offroad = 0,
        Offroad_1 = 1,
        Bank = 2,
        Ramp = 3,
    }

    private AdSetsType m_testEnum = AdSetsType.Offroad;

    public event PropertyChangedEventHandler? PropertyChanged;

    [Category("Set Level")]
    public AdSetsType Level
    {
        get => m_testEnum;
        set
        {
            // the panel converts raw numbers to the enum; a number that names no slot is refused
            if (!Enum.IsDefined(value))
            {
                Log.Error($"CheatPanel: {(int)value} is not a level slot; \"Level\" left unchanged.");
                return;
            }
            OnValueChanged(nameof(Level), value);
            m_testEnum = value;
        }
    }

    [Category("Load Params")]
    public void LoadParams() => Scenes.Load(Scenes.ActiveName);

    [StartupHook(StartupStage.AfterFirstScene)]
    internal static void AutoInit()
    {
#if DEV_MARKETING
        InitDebug();
#endif
    }

#if DEV_MARKETING
    private static void InitDebug() => DebugOptionsRegistry.AddOptionContainer(new CheatPanel());
#endif

    private void OnValueChanged(string n, object newValue)
    {
        int value = Convert.ToInt32(newValue, CultureInfo.InvariantCulture);
        Prefs.SetInt(n, value);
        Log.Info($"CheatPanel: {n} = {newValue} ({value.ToString(CultureInfo.InvariantCulture)})");
        OnPropertyChanged(n);
    }

    protected virtual void OnPropertyChanged([CallerMemberName] string? propertyName = null)
        => PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));
}
