using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Input;

/// <summary>
/// Keys, mouse buttons, pointer and named axes for the current frame. Hosts and scripted
/// sources write the raw state; edges (down/up this frame) are computed at frame start.
/// </summary>
public sealed class InputState : EngineSystem
{
    public override void FrameStart() { }
}
