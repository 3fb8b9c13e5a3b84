/*
 * Holds RunReport.ToJson to the exact text that Newtonsoft.Json produces for the same object with
 * camel-case names and indentation. A property added to the report must therefore appear in ToJson
 * in the same place, name and number format.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Trailhaul.Platform.Services;

namespace Trailhaul.Platform.Tests.Services;

public sealed class RunReportTests
{
    public static TheoryData<double, double> Timings => new()
    {
        { 60.00000312924385, 0.7312 },
        { 60.0, 1.0 },
        { 0.1, 0.0 }, // no wall time known yet: the rate reads 0
        { 1e6, 12345.678901234567 },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Report_json_is_what_the_serializer_writes_for_it(double gameSeconds, double wallSeconds)
    {
        var report = new RunReport { GameSeconds = gameSeconds, WallSeconds = wallSeconds, Frames = 3600, PhysicsSteps = 2998, PeakMemoryMB = 112.7 };
        report.LevelStarted(0);
        report.LevelCompleted(0, 17.650001525878906);
        report.LevelStarted(1);
        // Level 5 was never started, which makes the report deal with a completion that has no
        // entry to close.
        report.LevelCompleted(5, 3.0); // finished without a start entry
        var settings = new JsonSerializerSettings { ContractResolver = new CamelCasePropertyNamesContractResolver(), Formatting = Formatting.Indented };

        Assert.Equal(JsonConvert.SerializeObject(report, settings), report.ToJson());
    }
}
