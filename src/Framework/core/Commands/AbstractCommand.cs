namespace Modules.Core.Modules.Scripts.Commands;

public abstract class AbstractCommand : ICommand
{
    /// <summary>False until the first completion report, then true for good.</summary>
    public bool IsCompleted { get; private set; }

    public event Action<ICommand, bool>? Completed;

    public abstract void Execute();

    /// <summary>Reports completion; a command that reports again raises the event again.</summary>
    protected void OnCompleted(bool result)
    {
        IsCompleted = true;
        Completed?.Invoke(this, result);
    }
}
