using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>
/// Marks a panel that takes the player's whole attention (win, game over, pause): while one is
/// active, key bindings and pointer presses outside it are let go and ignored, the on-screen
/// joysticks read no keys, and <see cref="UiSystem.ModalOpen"/> tells the game to ignore drive input.
/// </summary>
public sealed class ModalPanel : Behaviour
{
    /// <summary>Makes the panel block input outside it while active.</summary>
    protected internal override void OnEnable() => Engine.Current.GetOrAddSystem<UiSystem>().AddModal(this);

    /// <summary>Stops blocking input.</summary>
    protected internal override void OnDisable() => Engine.CurrentOrNull?.GetSystem<UiSystem>()?.RemoveModal(this);
}
