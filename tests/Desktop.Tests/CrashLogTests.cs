/*
 * Checks that a crash report says what the engine was running when content threw. CrashProbe
 * throws from the callback named in its FailIn field, RunUntilItFails steps the engine until that
 * happens and captures RunContext.Describe(), and the tests compare that text, or the
 * CrashLog.Text built from it, with the expected callback, object path and origin.
 */
using Trailhaul.Desktop.Hosting;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Desktop.Tests;

/// <summary>Fails in the callback its content names, as a content fault surfacing at run time would.</summary>
public sealed class CrashProbe : Behaviour
{
    /// <summary>
    /// Compared with each callback's name, so the empty default matches none and the probe runs
    /// without throwing. The template test fills it by name from JSON.
    /// </summary>
    public string FailIn = "";

    protected override void Start() => FailIf("Start");
    protected override void Update() => FailIf("Update");
    protected override void FixedUpdate() => FailIf("FixedUpdate");

    private void FailIf(string callback)
    {
        if (FailIn == callback) throw new InvalidOperationException($"probe fails in {callback}");
    }
}

public sealed class CrashLogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so each case has its own directory,
    /// deleted in Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("trailhaul-crash-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // the host reads the engine's context in an exception filter, before anything is torn down
    private static string? RunUntilItFails(Engine engine, out Exception fault)
    {
        // Assigned inside the filter as a side effect. The "|| true" makes the filter match even
        // when Describe returns null, so the caller receives that null instead of an escaping
        // exception.
        string? running = null;
        try
        {
            // Ten steps of 0.02 s give 0.2 s of engine time for the chosen callback to come round.
            for (int i = 0; i < 10; i++) engine.Frame(0.02f);
        }
        catch (InvalidOperationException ex) when ((running = RunContext.Describe()) is not null || true)
        {
            fault = ex;
            return running;
        }
        throw new InvalidOperationException("the probe did not fail");
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("FixedUpdate")]
    public void A_fault_in_content_built_from_a_template_names_callback_object_and_asset(string callback)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "templates"));
        // With two dollar signs single braces are literal JSON, and only the doubled ones around
        // callback are filled in.
        File.WriteAllText(Path.Combine(_dir, "templates", "Probe.template.json"), $$"""
            { "format": 1, "root": { "name": "Rig", "children": [
              { "name": "Arm", "components": [ { "type": "CrashProbe", "fields": { "FailIn": "{{callback}}" } } ] } ] } }
            """);
        using var engine = new Engine { CatchBehaviourExceptions = false, Preferences = new MemoryPreferenceStore() };
        // The template refers to its component only by the string "CrashProbe", so the assembly
        // holding that type is registered before the template is loaded.
        engine.RegisterAssembly(typeof(CrashProbe).Assembly);
        AssetDatabase db = AssetDatabase.Install(engine, _dir);
        EngineObject.Instantiate(db.Load<Template>("templates/Probe.template.json"));

        string? running = RunUntilItFails(engine, out Exception fault);
        string log = CrashLog.Text(fault, running, ["WARNING: SHADER: [ID 3] Compile error: 0:2(1): error: syntax error"]);

        Assert.Contains($"Running: {callback} of CrashProbe on object 'Rig/Arm', built from templates/Probe.template.json\n", log);
        Assert.Contains($"probe fails in {callback}", log);
        Assert.Contains("Graphics log (most recent last):\n  WARNING: SHADER: [ID 3] Compile error: 0:2(1): error: syntax error\n", log);
    }

    [Fact]
    public void An_object_made_in_code_is_named_as_such_and_the_host_outside_a_step_too()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false, Preferences = new MemoryPreferenceStore() };
        CrashProbe probe = new GameObject("Loose").AddComponent<CrashProbe>();
        probe.FailIn = "Update";

        string? running = RunUntilItFails(engine, out Exception fault);

        Assert.Equal("Update of CrashProbe on object 'Loose', built in code", running);
        // The same probe stays in the scene but no longer matches a callback, so the next frame
        // can complete.
        probe.FailIn = "";
        engine.Frame(0.02f); // a frame that completes leaves no stale context behind
        Assert.Null(RunContext.Describe());
        Assert.Contains("Running: no engine step", CrashLog.Text(fault, null, []));
    }
}
