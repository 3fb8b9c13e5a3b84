using System.Linq.Expressions;
using System.Reflection;
using Autofac;
using Newtonsoft.Json.Linq;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// First-use costs of start-up taken on worker threads while the main thread reads the command line
/// and opens the store: the game assemblies' types and the reflection the loaders and scans do over
/// them, the container library (its caches and a compiled constructor), the JSON reader, the hashing
/// library, the console and the window input's key table. Touches no engine state and is never
/// waited for; the main thread does the same work for real, only faster.
/// </summary>
internal static class StartupWarmUp
{
    // three threads, so each part is ready by the time the main thread comes to it
    public static void Begin()
    {
        Run(static () =>
        {
            Json();
            Container();
        });
        Run(Host);
        Run(Reflection);
    }

    private static void Run(Action part) => Task.Factory.StartNew(() =>
    {
        try
        {
            part();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // the real start-up meets and reports whatever went wrong here
        }
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private sealed class Probe;

    private sealed class Dependent(Probe probe)
    {
        public Probe Probe { get; } = probe;
    }

    private static void Container()
    {
        var builder = new ContainerBuilder();
        builder.RegisterType<Probe>().AsSelf().SingleInstance();
        builder.RegisterType<Dependent>().AsSelf().SingleInstance().AutoActivate();
        builder.Register(static c => new Dependent(c.Resolve<Probe>())).Keyed<Dependent>("probe");
        using IContainer container = builder.Build();
        _ = container.Resolve<Dependent>().Probe;
        _ = container.ResolveKeyed<Dependent>("probe");
        _ = container.ResolveOptional<IEnumerable<Probe>>();
        _ = Expression.Lambda<Func<Probe>>(Expression.New(typeof(Probe))).Compile()();
    }

    private static void Json()
    {
        JObject o = JObject.Parse("""{"a": [1, 2.5, "x", {"b": true, "c": null}], "d": {"e": -3}}""");
        foreach (JProperty p in o.Properties()) _ = p.Value.Type;
        _ = o.SelectToken("d.e")?.Value<int>();
    }

    // the hashing of prepared data, the console's writers (the benchmark and --verbose print at the end) and the key table of the window's input
    private static void Host()
    {
        // the prepared-data files' names and checksums: the first hash loads and sets up the crypto library
        _ = System.Security.Cryptography.SHA256.HashData(ReadOnlySpan<byte>.Empty);
        using (var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256)) hash.AppendData([1]);
        _ = Console.Out;
        _ = Console.Error;
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Input.RaylibInputSource).TypeHandle);
    }

    // the types scene files name, the start-up hook scan and the sound-feed scan
    private static void Reflection()
    {
        foreach (string name in new[] { "Trailhaul.Platform", "Trailhaul.Game", "Trailhaul.Framework" })
        {
            Type[] types;
            try
            {
                types = Assembly.Load(name).GetTypes();
            }
            catch (Exception ex) when (ex is FileNotFoundException or ReflectionTypeLoadException)
            {
                continue;
            }
            foreach (Type t in types)
            {
                _ = t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                // the loaders look fields up by name and check their types (which loads those types)
                foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)) _ = f.FieldType.IsPointer;
                foreach (PropertyInfo p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public)) _ = p.PropertyType.IsPointer;
            }
        }
    }
}
