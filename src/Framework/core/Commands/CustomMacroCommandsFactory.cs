/*
 * Turns a MacroCommandType into a new macro command by calling the injected factory for that type.
 * MacroCommandsFactory delegates creation here, so a new macro type needs a case in Create as well
 * as an enum value; without the case, callers get null.
 */
using Trailhaul.Platform.Services.Container;

namespace Modules.Core.Modules.Scripts.Commands;

public class CustomMacroCommandsFactory : IFactory<MacroCommandType, MacroCommand?>
{
    private readonly SequenceCommand.Factory _sequenceCommandFactory;
    private readonly ParallelCommand.Factory _parallelCommandFactory;

    public CustomMacroCommandsFactory(SequenceCommand.Factory sequenceCommandFactory, ParallelCommand.Factory parallelCommandFactory)
    {
        _sequenceCommandFactory = sequenceCommandFactory;
        _parallelCommandFactory = parallelCommandFactory;
    }

    /// <returns>A new command, or null for a value that names no macro type.</returns>
    public MacroCommand? Create(MacroCommandType commandType) => commandType switch
    {
        MacroCommandType.Sequence => _sequenceCommandFactory.Create(),
        MacroCommandType.Parallel => _parallelCommandFactory.Create(),
        _ => null,
    };
}
