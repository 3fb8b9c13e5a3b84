namespace Modules.Core.Modules.Scripts.Commands;

/// <summary>A command made of child commands; fill it with Add, then execute it once.</summary>
public abstract class MacroCommand : AbstractCommand
{
    public abstract void Add(ICommand command);
}
