using Trailhaul.Game.Controls;
using Trailhaul.Game.Progress;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Game.Level;

/// <summary>
/// Picks the level template to clone from the stored "Level", opens the win and game-over
/// panels, and moves play on to the next level or back to the start of this one.
/// </summary>
public sealed class GameManager : Behaviour
{
    internal const string LevelKey = "Level";

    /// <summary>All levels in play order ("Levels Configurations:"); each file is read when its level is first played.</summary>
    [LoadOnUse]
    private List<Template> m_levels = [];
    private int m_currentLevel;
    private bool _completionReported;

    private static GameManager? m_instance;

    public static GameManager? Instance => m_instance;

    internal int CurrentLevel => m_currentLevel;

    /// <summary>The current level's name: its template's file name ("Bank").</summary>
    internal string CurrentLevelName =>
        m_currentLevel >= 0 && m_currentLevel < m_levels.Count && m_levels[m_currentLevel] is { } t ? NameOf(t.AssetPath) : "";

    internal static string NameOf(string templatePath)
    {
        string file = Path.GetFileName(templatePath);
        int dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? file[..dot] : file;
    }

    protected override void Awake()
    {
        // Unlike the other singletons a second manager still starts its level.
        if (m_instance == null) m_instance = this;
        else Destroy(GameObject);

        GameControls.EnsureApplied(Engine.Current);
        EnsureLevelKey();
        m_currentLevel = ReadStoredLevel();
        if (m_levels.Count == 0)
        {
            Log.Error("GameManager has no levels to play.");
            return;
        }
        if (m_instance == this) RunReport.Current.LevelStarted(m_currentLevel);
        LevelProgress.Reached(Engine.Current.Preferences, m_currentLevel);
        Instantiate(m_levels[m_currentLevel]);
    }

    private static void EnsureLevelKey()
    {
        if (!Prefs.HasKey(LevelKey)) Prefs.SetInt(LevelKey, 0);
    }

    // An edited store can hold anything under "Level"; anything that is not an index into the
    // list plays the first level rather than failing the scene.
    private int ReadStoredLevel()
    {
        int a = Prefs.GetInt(LevelKey, -1), b = Prefs.GetInt(LevelKey, -2);
        if (a != b)
        {
            Log.Warning($"Stored \"{LevelKey}\" is not an integer; playing level 0.");
            return 0;
        }
        if (a < 0 || a >= m_levels.Count)
        {
            if (m_levels.Count > 0) Log.Warning($"Stored \"{LevelKey}\" = {a} is outside the {m_levels.Count} levels; playing level 0.");
            return 0;
        }
        return a;
    }

    public void CompleteLevel()
    {
        GameObject panel = UIManager.Instance!.MCompletePanel!;
        panel.SetActive(true);
        panel.GetComponent<UIShowAnimation>()!.WinPanelAnimation();
        // the run report counts a level once, however often its finish completes it
        if (!_completionReported)
        {
            _completionReported = true;
            RunReport.Current.LevelCompleted(m_currentLevel, Time.TimeSinceLevelLoad);
        }
    }

    public void GameOverOnLevel() => UIManager.Instance!.MGameOverPanel!.SetActive(true);

    public void NextLevel()
    {
        int next = m_levels.Count == 0 ? 0 : (m_currentLevel + 1) % m_levels.Count;
        if (m_levels.Count > 0)
        {
            // the next level's file is read now, so a broken one is refused before this level is torn down
            try
            {
                m_levels[next].EnsureLoaded();
            }
            catch (AssetLoadException ex)
            {
                Log.Error($"Level {next + 1} cannot be played; staying on this level. {ex.Message}");
                return;
            }
        }
        m_currentLevel++;
        Prefs.SetInt(LevelKey, next);
        Scenes.Load(Scenes.ActiveName);
    }

    public void Restart() => Scenes.Load(Scenes.ActiveName);
}
