namespace Trailhaul.Platform.Services.Container;

/// <summary>Installs the signal bus into a container; signals declared on the container reach it.</summary>
public static class SignalBusInstaller
{
    /// <summary>Binds one signal bus per container, knowing the signals the container declares.</summary>
    public static void Install(DiContainer container)
        => container.Bind<SignalBus>().FromMethod(c => new SignalBus(c.DeclaredSignals)).AsCached();
}
