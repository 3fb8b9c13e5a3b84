using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services.Container;

namespace Modules.Core.Modules.Scripts.Commands;

/// <summary>
/// Starts all children at once and succeeds when every child has. A failed child stays in the
/// list, so a parallel command that has failed never succeeds afterwards.
/// </summary>
public class ParallelCommand : MacroCommand
{
    private readonly List<ICommand> _commands = [];

    public override void Add(ICommand command) => _commands.Add(command);

    public override void Execute()
    {
        if (_commands.Count == 0)
        {
            OnCompleted(true);
            return;
        }
        // a copy, because children may complete while this loop runs
        foreach (ICommand child in _commands.ToArray())
        {
            child.Completed += OnChildCompleted;
            child.Execute();
        }
    }

    private void OnChildCompleted(ICommand child, bool result)
    {
        child.Completed -= OnChildCompleted;
        if (!result)
        {
            Log.Error($"Error on execute command {child}. Parallel command failed.");
            OnCompleted(false);
            return;
        }
        _commands.Remove(child);
        if (_commands.Count == 0) OnCompleted(true);
    }

    public sealed class Factory : PlaceholderFactory<ParallelCommand>;
}
