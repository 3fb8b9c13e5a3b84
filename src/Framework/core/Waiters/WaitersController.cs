using Modules.Core.Modules.Scripts.Commands;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services.Container;

namespace Norvi.Core;

/// <summary>
/// Joins the waiters' commands, by order, into one sequence: loading is done when it succeeds.
/// Builds the loader once and never runs it; whoever asks for it runs it.
/// </summary>
public class WaitersController : IWaitersController
{
    public const string AUTO_START_WAITERS_ID = "AutoStartWaiters";

    private AbstractCommand? m_waitersLoader;

    [InjectOptional(Id = AUTO_START_WAITERS_ID)]
    private bool AutoStart { get; set; } = true;

    [InjectOptional]
    private List<IWaiter> Waiters { get; set; } = [];

    [Inject]
    private MacroCommandsFactory MacroCommandsFactory { get; set; } = null!;

    [Inject]
    private void Init()
    {
        if (AutoStart) GetWaitersLoader();
    }

    public AbstractCommand GetWaitersLoader()
    {
        if (m_waitersLoader is not null)
        {
            Log.Info("Return existing waiter");
            return m_waitersLoader;
        }
        m_waitersLoader = Build();
        return m_waitersLoader;
    }

    private MacroCommand Build()
    {
        MacroCommand sequence = MacroCommandsFactory.Create(MacroCommandType.Sequence)
            ?? throw new InvalidOperationException("The macro command factory made no sequence command.");
        Waiters.Sort(OrderExtension.Sorter);
        foreach (IWaiter waiter in Waiters)
        {
            if (waiter.GetWaiter() is { } command) sequence.Add(command);
        }
        return sequence;
    }
}
