using Modules.Core.Modules.Scripts.Commands;

namespace Norvi.Core;

/// <summary>Something that holds up the end of loading until its command completes.</summary>
public interface IWaiter
{
    AbstractCommand? GetWaiter();
}
