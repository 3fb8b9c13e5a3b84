using System.Globalization;
using Newtonsoft.Json;

namespace Trailhaul.Platform.Services;

/// <summary>
/// Summary of one run of the executable (--report). The host fills in the counters; game code
/// reports level starts and finishes through <see cref="LevelStarted"/> and <see cref="LevelCompleted"/>.
/// </summary>
public sealed class RunReport
{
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
    public string ToJson()
    {
        // written field by field: the serializer's first use (building its contracts by reflection) took
        // tens of milliseconds, a noticeable part of a short headless run
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var json = new JsonTextWriter(text) { Formatting = Formatting.Indented })
        {
            json.WriteStartObject();
            json.WritePropertyName("levels");
            json.WriteStartArray();
            foreach (LevelResult level in Levels)
            {
                json.WriteStartObject();
                json.WritePropertyName("index");
                json.WriteValue(level.Index);
                json.WritePropertyName("completed");
                json.WriteValue(level.Completed);
                json.WritePropertyName("finishSeconds");
                json.WriteValue(level.FinishSeconds);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WritePropertyName("gameSeconds");
            json.WriteValue(GameSeconds);
            json.WritePropertyName("wallSeconds");
            json.WriteValue(WallSeconds);
            json.WritePropertyName("frames");
            json.WriteValue(Frames);
            json.WritePropertyName("physicsSteps");
            json.WriteValue(PhysicsSteps);
            json.WritePropertyName("peakMemoryMB");
            json.WriteValue(PeakMemoryMB);
            json.WritePropertyName("gameSecondsPerWallSecond");
            json.WriteValue(GameSecondsPerWallSecond);
            json.WriteEndObject();
        }
        return text.ToString();
    }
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
