/*
 * Checks that an exception thrown in a behaviour's callback is logged with enough context to find
 * the content at fault. SampleFaulty throws in the callback named by FailIn, which the test's
 * template sets through its "fields" entry. The test installs that template, instantiates it, runs
 * one frame and looks for a single matching log line.
 */
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Tests.Assets;

namespace Trailhaul.Platform.Tests.Services;

/// <summary>Fails in the callback its content names.</summary>
public sealed class SampleFaulty : Behaviour
{
    public string FailIn = "";

    protected internal override void Start() => FailIf("Start");
    protected internal override void Update() => FailIf("Update");
    protected internal override void LateUpdate() => FailIf("LateUpdate");

    private void FailIf(string callback)
    {
        if (FailIn == callback) throw new InvalidOperationException($"faulty in {callback}");
    }
}

/// <summary>A fault in content met at run time is logged with the callback, the object and the asset it came from.</summary>
public sealed class RunContextTests
{
    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void A_logged_behaviour_fault_names_callback_object_and_asset(string callback)
    {
        using AssetFolder folder = new AssetFolder().Write("templates/Faulty.template.json", $$"""
            { "format": 1, "root": { "name": "Rig", "children": [
              { "name": "Arm", "components": [ { "type": "SampleFaulty", "fields": { "FailIn": "{{callback}}" } } ] } ] } }
            """);
        using var engine = new Engine();
        AssetDatabase db = folder.Install(engine);
        var lines = new List<string>();
        using var capture = LogCapture.Start(lines);
        EngineObject.Instantiate(db.Load<Template>("templates/Faulty.template.json"));

        // One frame is enough to reach Start, Update and LateUpdate, so the same call serves all
        // three cases.
        engine.Frame(0.02f);

        string line = Assert.Single(lines, l => l.Contains($"faulty in {callback}", StringComparison.Ordinal));
        // The object is given by its path from the root, "Rig/Arm", since a bare name could fit
        // several objects.
        Assert.Contains($"{callback} of SampleFaulty on object 'Rig/Arm', built from templates/Faulty.template.json: ", line);
    }
}
