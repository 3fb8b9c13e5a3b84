namespace Trailhaul.Platform.Services.Container;

/// <summary>Installs the signal bus into a container; signals declared on the container reach it.</summary>
public static class SignalBusInstaller
{
    public static void Install(DiContainer container)
        => container.Bind<SignalBus>().FromMethod(c => new SignalBus(c.DeclaredSignals)).AsCached();
}
