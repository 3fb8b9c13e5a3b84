using Trailhaul.Platform.Core;

namespace Norvi.Core;

/// <summary>Relays the end of the gift-opening animation, which calls it by name.</summary>
public sealed class GiftAnimatorEventListener : Behaviour
{
    public event Action? OnGiftOpenFinishedEvent;

    private void OnGiftOpenFinished() => OnGiftOpenFinishedEvent?.Invoke();
}
