using Trailhaul.Platform.Services.Container;

namespace Modules.Core.Modules.Scripts.Commands;

/// <summary>Makes macro commands by type; creation is delegated to <see cref="CustomMacroCommandsFactory"/>.</summary>
public sealed class MacroCommandsFactory : PlaceholderFactory<MacroCommandType, MacroCommand?>;
