using Trailhaul.Platform.Services.Container;

namespace Modules.Core.Modules.Scripts.Commands;

/// <summary>Wraps a callback that receives a done callback; the command completes when done is called.</summary>
public class ActionCommand : AbstractCommand
{
    private readonly Action<Action<bool>>? m_action;

    public ActionCommand(Action<Action<bool>>? action) => m_action = action;

    public override void Execute() => m_action?.Invoke(OnCompleted);

    public sealed class Factory : PlaceholderFactory<Action<Action<bool>>, ActionCommand>;
}
