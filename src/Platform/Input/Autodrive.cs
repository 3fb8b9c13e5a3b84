using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Input;

/// <summary>
/// A driving bot that plays the game for --autodrive runs. The host creates it once the first
/// scene has loaded and calls it before every frame, so it can feed input like a player.
/// </summary>
public interface IAutodrive
{
    /// <summary>Called once, after the first scene has been built.</summary>
    void Begin(Engine engine);

    /// <summary>Called before every engine frame, after the host has fed the real input.</summary>
    void BeforeFrame(Engine engine, float deltaTime);
}

/// <summary>
/// Where the game plugs its driving bot in. Register a factory explicitly, or leave one public
/// non-abstract type implementing <see cref="IAutodrive"/> with a parameterless constructor in a
/// registered assembly and the host finds it.
/// </summary>
public static class Autodrive
{
    private static Func<IAutodrive>? s_factory;

    /// <summary>True when the run was started with --autodrive (game code may read it).</summary>
    public static bool Requested { get; set; }

    /// <summary>Uses this factory for the bot instead of searching the assemblies.</summary>
    public static void Register(Func<IAutodrive> factory) => s_factory = factory ?? throw new ArgumentNullException(nameof(factory));

    /// <summary>The registered bot, else the first one found in the engine's assemblies, else null.</summary>
    public static IAutodrive? Create(Engine engine)
    {
        if (s_factory is not null) return s_factory();
        foreach (System.Reflection.Assembly asm in engine.Types.Assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (Type t in types)
            {
                if (t.IsAbstract || t.IsInterface || !typeof(IAutodrive).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(Type.EmptyTypes) is null) continue;
                return (IAutodrive)Activator.CreateInstance(t)!;
            }
        }
        return null;
    }
}
