using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Trailhaul.Platform.Services;

/// <summary>
/// Summary of one run of the executable (--report). The host fills in the counters; game code
/// reports level starts and finishes through <see cref="LevelStarted"/> and <see cref="LevelCompleted"/>.
/// </summary>
public sealed class RunReport
{
    private static readonly JsonSerializerSettings Json = new()
    {
        ContractResolver = new CamelCasePropertyNamesContractResolver(),
        Formatting = Formatting.Indented,
    };

    /// <summary>The report of this process.</summary>
    public static RunReport Current { get; set; } = new();

    /// <summary>One entry per level visit, in the order entered.</summary>
    public List<LevelResult> Levels { get; } = [];
    /// <summary>Game seconds played.</summary>
    public double GameSeconds { get; set; }
    /// <summary>Wall-clock seconds the run took.</summary>
    public double WallSeconds { get; set; }
    /// <summary>Frames run.</summary>
    public long Frames { get; set; }
    /// <summary>Physics steps run.</summary>
    public long PhysicsSteps { get; set; }

    /// <summary>Largest working set seen during the run, in megabytes.</summary>
    [JsonProperty("peakMemoryMB")]
    public double PeakMemoryMB { get; set; }

    /// <summary>How much faster than real time the run went; 0 before any wall time is known.</summary>
    public double GameSecondsPerWallSecond => WallSeconds > 0 ? GameSeconds / WallSeconds : 0;

    /// <summary>A level has been entered (again entering the same index adds a new entry).</summary>
    public void LevelStarted(int index) => Levels.Add(new LevelResult { Index = index });

    /// <summary>The last started entry of this level is marked finished after the given seconds on it.</summary>
    public void LevelCompleted(int index, double finishSeconds)
    {
        for (int i = Levels.Count - 1; i >= 0; i--)
        {
            if (Levels[i].Index != index || Levels[i].Completed) continue;
            Levels[i].Completed = true;
            Levels[i].FinishSeconds = finishSeconds;
            return;
        }
        Levels.Add(new LevelResult { Index = index, Completed = true, FinishSeconds = finishSeconds });
    }

    /// <summary>The report as indented camel-case JSON.</summary>
    public string ToJson() => JsonConvert.SerializeObject(this, Json);
}

/// <summary>One visit of a level in a run report.</summary>
public sealed class LevelResult
{
    /// <summary>Index of the level in the level list.</summary>
    public int Index { get; set; }
    /// <summary>Whether the level was finished.</summary>
    public bool Completed { get; set; }
    /// <summary>Game seconds from entering to finishing; null when not finished.</summary>
    public double? FinishSeconds { get; set; }
}
