using Modules.Core.Modules.Scripts.Commands;

namespace Norvi.Core;

public interface IWaitersController
{
    /// <summary>The loading sequence of every waiter's command; the caller executes it.</summary>
    AbstractCommand GetWaitersLoader();
}
