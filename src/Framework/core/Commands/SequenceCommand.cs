/*
 * Chains asynchronous commands through their Completed event: RunNext dequeues and starts one
 * child, and OnChildCompleted either calls RunNext again or fails the sequence, leaving later
 * children unstarted in the queue.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services.Container;

namespace Modules.Core.Modules.Scripts.Commands;

/// <summary>Runs its children one after another; the first failure stops it and fails it.</summary>
public class SequenceCommand : MacroCommand
{
    private readonly Queue<ICommand> _commands = new();

    public override void Add(ICommand command) => _commands.Enqueue(command);

    public override void Execute() => RunNext();

    private void RunNext()
    {
        // Reached after the last child succeeds, and also at once when no child was added, which
        // counts as success.
        if (_commands.Count == 0)
        {
            OnCompleted(true);
            return;
        }
        ICommand next = _commands.Dequeue();
        // Subscribed before Execute, because a child may complete inside that call.
        next.Completed += OnChildCompleted;
        next.Execute();
    }

    private void OnChildCompleted(ICommand child, bool result)
    {
        child.Completed -= OnChildCompleted;
        if (result)
        {
            RunNext();
            return;
        }
        Log.Error($"Error on execute command {child}. Sequence command failed.");
        OnCompleted(false);
    }

    public sealed class Factory : PlaceholderFactory<SequenceCommand>;
}
