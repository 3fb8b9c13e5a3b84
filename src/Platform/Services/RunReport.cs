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

    public List<LevelResult> Levels { get; } = [];
    public double GameSeconds { get; set; }
    public double WallSeconds { get; set; }
    public long Frames { get; set; }
    public long PhysicsSteps { get; set; }

    [JsonProperty("peakMemoryMB")]
    public double PeakMemoryMB { get; set; }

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

    public string ToJson() => JsonConvert.SerializeObject(this, Json);
}

public sealed class LevelResult
{
    public int Index { get; set; }
    public bool Completed { get; set; }
    public double? FinishSeconds { get; set; }
}
