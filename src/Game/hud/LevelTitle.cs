// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using System.Globalization;
using Trailhaul.Game.Level;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Hud;

/// <summary>Shows the level being played as the game numbers it, with its name: "Level 3  Bank".</summary>
public sealed class LevelTitle : Behaviour
{
    private Text? m_text;

    protected override void Start()
    {
        GameManager? manager = GameManager.Instance;
        Text? text = m_text ?? GetComponent<Text>();
        if (!manager || !text) return;
        string name = manager!.CurrentLevelName;
        string number = (manager.CurrentLevel + 1).ToString(CultureInfo.InvariantCulture);
        text!.Value = name.Length == 0 ? "Level " + number : $"Level {number}  {name}";
    }
}
