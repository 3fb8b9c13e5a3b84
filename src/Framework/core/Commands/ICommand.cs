namespace Modules.Core.Modules.Scripts.Commands;

/// <summary>An asynchronous operation: started once by Execute, it reports how it ended through Completed.</summary>
public interface ICommand
{
    event Action<ICommand, bool>? Completed;

    void Execute();
}
