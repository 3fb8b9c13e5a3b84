using Trailhaul.Platform.Core;

namespace Norvi.Core;

public static class BehaviourExtension
{
    /// <summary>Stops the routine if the reference is set, and clears the reference.</summary>
    public static void TryStopRoutine(this Behaviour behaviour, ref Coroutine? routine)
    {
        if (routine is null) return;
        behaviour.StopCoroutine(routine);
        routine = null;
    }
}
