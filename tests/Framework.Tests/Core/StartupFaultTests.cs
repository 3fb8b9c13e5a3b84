/*
 * Covers start-up from template files and the edge cases of installers and command factories.
 * Authored writes JSON templates to a temporary folder, registers the assemblies whose components
 * they name, and installs an asset database over that folder. Tests load templates from it by
 * relative path, then run them through a ProjectContext or bind them in a container. The
 * installers report through the static InstallLog.Ran; the factory tests use the container from
 * Fixtures.Framework instead.
 */
using Modules.Core.Modules.Scripts.Commands;
using Norvi.Core;
using Trailhaul.Framework.Tests.Support;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services.Container;

namespace Trailhaul.Framework.Tests.Core;

/// <summary>An installer component whose order is authored on the component, as a template file can.</summary>
public sealed class OrderedComponentInstaller : ComponentInstaller, IOrder
{
#pragma warning disable CS0649 // set from template files
    /// <summary>
    /// InstallerTemplate repeats the names m_order and m_label as text, so renaming either field
    /// means changing the JSON too.
    /// </summary>
    private int m_order;
    private string m_label = "";
#pragma warning restore CS0649

    /// <summary>
    /// The order sits on a component inside the template, not on the Template, so sorting has to
    /// look inside for it.
    /// </summary>
    public int Order => m_order;

    public override void InstallBindings() => InstallLog.Ran.Add(m_label);
}

/// <summary>
/// Resolving this interface shows that a binding declared for ProbeBase also covers what the actual
/// component implements, since ProbeBase does not mention it.
/// </summary>
public interface IProbeService;

/// <summary>A spawned service: records whether its services were there when its creation step ran.</summary>
public class ProbeBase : Behaviour;

public sealed class ProbeService : ProbeBase, IProbeService
{
    [Inject] private DiContainer _container = null!;

    public bool InjectedBeforeAwake { get; private set; }

    /// <summary>
    /// The answer is taken once, during Awake; a container injected later would leave it false.
    /// </summary>
    protected override void Awake() => InjectedBeforeAwake = _container is not null;
}

public sealed class ProbeInstaller : PrefabInstaller<ProbeBase>;

public class StartupFaultTests
{
    private static AssetDatabase Authored(Engine engine, params (string Path, string Json)[] files)
    {
        // The random suffix gives each call its own folder, so tests do not see one another's
        // templates.
        string root = Path.Combine(Path.GetTempPath(), "trailhaul-startup-" + Guid.NewGuid().ToString("N")[..8]);
        foreach ((string path, string json) in files)
        {
            string full = Path.Combine(root, path);
            // The paths include a "templates" subfolder, which must exist before the file can be
            // written.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, json);
        }
        // The JSON names components by full type name without an assembly, so both assemblies are
        // registered before a template is loaded.
        engine.RegisterAssembly(typeof(StartupFaultTests).Assembly);
        engine.RegisterAssembly(typeof(CoreInstaller).Assembly);
        return AssetDatabase.Install(engine, root);
    }

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so single ones stay as JSON. The
    /// closing braces are spaced apart because a doubled pair would be read as the end of an
    /// interpolation. Using typeof keeps the type name right if the class is renamed.
    /// </summary>
    private static string InstallerTemplate(string label, int order) => $$"""
        { "format": 1, "root": { "name": "{{label}}", "components": [
          { "type": "{{typeof(OrderedComponentInstaller).FullName}}", "fields": { "m_order": {{order}}, "m_label": "{{label}}" } } ] } }
        """;

    [Fact]
    public void Authored_template_installers_run_by_the_order_of_their_installer_component()
    {
        using var engine = TestEngine.Create();
        InstallLog.Ran.Clear();
        AssetDatabase db = Authored(engine,
            ("templates/late.template.json", InstallerTemplate("order 5", 5)),
            ("templates/none.template.json", InstallerTemplate("order 0", 0)),
            ("templates/early.template.json", InstallerTemplate("order -5", -5)));
        CoreInstaller.ProjectContextRegistration();
        var context = new ProjectContext
        {
            TemplateInstallers = new[] { "late", "none", "early" }.Select(n => db.Load<Template>($"templates/{n}.template.json")).ToList(),
        };
        context.Install();
        Assert.Equal(["order -5", "order 0", "order 5"], InstallLog.Ran);
    }

    [Fact]
    public void Template_binding_answers_the_components_runtime_type_and_its_interfaces_and_injects_before_creation()
    {
        using var engine = TestEngine.Create();
        // The component sits on a child, not on the root, so the binding has to search the whole
        // template.
        AssetDatabase db = Authored(engine, ("templates/probe.template.json", $$"""
            { "format": 1, "root": { "name": "Probe", "children": [
              { "name": "Inner", "components": [ { "type": "{{typeof(ProbeService).FullName}}" } ] } ] } }
            """));
        var c = new DiContainer();
        // Bound as ProbeBase but resolved below as ProbeService, so the binding must take the
        // runtime type from the template.
        PrefabInstaller.BindPrefab<ProbeBase>(c, db.Load<Template>("templates/probe.template.json"));
        c.Build();
        var probe = c.Resolve<ProbeService>();
        Assert.Same(probe, c.Resolve<IProbeService>());
        Assert.True(probe.InjectedBeforeAwake);
        c.Dispose();
    }

    [Fact]
    public void Template_installer_without_a_template_logs_and_binds_nothing()
    {
        using var engine = TestEngine.Create();
        using var log = new TestLog();
        var go = new GameObject("installer");
        var installer = go.AddComponent<ProbeInstaller>();
        var c = new DiContainer();
        // Installing without a template does not throw; it leaves the type unbound and logs one
        // message naming the installer and its object.
        c.Install(installer);
        c.Build();
        Assert.False(c.HasBinding(typeof(ProbeBase)));
        Assert.Equal(1, log.Count("ProbeInstaller on 'installer' has no template set; ProbeBase is not created."));
    }

    [Fact]
    public void Action_command_factory_with_no_action_makes_a_command_that_does_nothing()
    {
        using var engine = TestEngine.Create();
        using var c = Fixtures.Framework();
        ActionCommand command = c.Resolve<ActionCommand.Factory>().Create(null!);
        // Nullable, so that "never completed" (null) stays distinct from "completed with false".
        bool? completed = null;
        command.Completed += (_, r) => completed = r;
        command.Execute();
        Assert.Null(completed);
    }

    [Fact]
    public void Macro_factory_makes_sequence_and_parallel_commands_that_run_their_children()
    {
        using var engine = TestEngine.Create();
        using var c = Fixtures.Framework();
        var macros = c.Resolve<MacroCommandsFactory>();
        var actions = c.Resolve<ActionCommand.Factory>();
        foreach (MacroCommandType type in new[] { MacroCommandType.Sequence, MacroCommandType.Parallel })
        {
            MacroCommand macro = macros.Create(type)!;
            Assert.IsType(type == MacroCommandType.Sequence ? typeof(SequenceCommand) : typeof(ParallelCommand), macro);
            var ran = new List<int>();
            for (int i = 0; i < 3; i++)
            {
                // Gives each lambda its own copy; i itself would be 3 by the time the children
                // run.
                int n = i;
                macro.Add(actions.Create(done =>
                {
                    ran.Add(n);
                    done(true);
                }));
            }
            bool? result = null;
            macro.Completed += (_, r) => result = r;
            macro.Execute();
            Assert.True(result);
            // The parallel macro also starts its children in the order added, and each one here
            // finishes before the next begins.
            Assert.Equal([0, 1, 2], ran);
        }
        // An unknown type gives null, also when the factory comes from the container.
        Assert.Null(macros.Create((MacroCommandType)99));
    }

    [Fact]
    public void Start_up_hook_registered_once_gives_every_engine_its_context_on_the_first_scene()
    {
        // Registered once, outside the loop. Each round disposes its engine at the end, so the
        // second round proves that the hook outlives the engine it first served.
        CoreInstaller.ProjectContextRegistration();
        for (int round = 0; round < 2; round++)
        {
            using var engine = TestEngine.Create();
            engine.Scenes.RegisterCodeScene("Empty", () => { });
            // Loading the first scene is what creates the context, so the check has to come after
            // it.
            engine.Scenes.LoadNow("Empty");
            Assert.True(ProjectContext.HasInstance, $"engine {round} got no project context");
            Assert.IsType<CoreInstaller>(ProjectContext.Instance.PlainInstallers[0]);
        }
    }
}
