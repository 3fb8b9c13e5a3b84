using System.Reflection;

namespace Trailhaul.Platform.Core;

/// <summary>When a start-up hook runs.</summary>
public enum StartupStage
{
    /// <summary>Before the first scene is loaded.</summary>
    BeforeFirstScene,
    /// <summary>After the first scene has been built.</summary>
    AfterFirstScene,
}

/// <summary>Marks a static parameterless method to run once per process at a start-up stage.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StartupHookAttribute(StartupStage stage) : Attribute
{
    /// <summary>The stage the method runs at.</summary>
    public StartupStage Stage { get; } = stage;
}

/// <summary>Runs the marked start-up methods, each once per process.</summary>
public static class StartupHooks
{
    private static readonly HashSet<MethodInfo> Ran = [];
    private static readonly object Gate = new();
    // an assembly's hooks in declaration order, found once per process (the scan reflects over every method)
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Assembly, (MethodInfo Method, StartupStage Stage)[]> Found = new();

    /// <summary>Runs the hooks of the stage found in the assemblies, skipping any that already ran in this process.</summary>
    public static void Run(StartupStage stage, IEnumerable<Assembly> assemblies)
    {
        foreach (Assembly asm in assemblies)
        {
            foreach ((MethodInfo m, StartupStage at) in Found.GetOrAdd(asm, Scan))
            {
                if (at != stage) continue;
                lock (Gate)
                {
                    if (!Ran.Add(m)) continue;
                }
                m.Invoke(null, null);
            }
        }
    }

    private static (MethodInfo, StartupStage)[] Scan(Assembly asm)
    {
        var hooks = new List<(MethodInfo, StartupStage)>();
        foreach (Type type in SafeTypes(asm))
        {
            foreach (MethodInfo m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!m.IsDefined(typeof(StartupHookAttribute), inherit: false) || m.GetParameters().Length != 0) continue;
                hooks.Add((m, m.GetCustomAttribute<StartupHookAttribute>()!.Stage));
            }
        }
        return [.. hooks];
    }

    private static Type[] SafeTypes(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null).ToArray()!;
        }
    }
}
