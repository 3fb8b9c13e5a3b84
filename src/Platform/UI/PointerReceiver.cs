using System.Numerics;

namespace Trailhaul.Platform.UI;

/// <summary>A component that reacts to the pointer on its object (the object nearest the hit that has one wins).</summary>
internal interface IPointerReceiver
{
    void PointerDown(Vector2 screen);
    void PointerDrag(Vector2 screen);
    void PointerUp(Vector2 screen);
    /// <summary>Released over the same object it went down on.</summary>
    void PointerClick();
}
