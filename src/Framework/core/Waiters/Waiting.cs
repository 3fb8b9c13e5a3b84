using Modules.Core.Modules.Scripts.Commands;
using Trailhaul.Platform.Core;

namespace Norvi.Core;

/// <summary>Base of authored loading waiters listed in the loader configuration.</summary>
public abstract class Waiting : DataAsset, IWaiter
{
    public abstract AbstractCommand? GetWaiter();
}
