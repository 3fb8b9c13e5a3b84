namespace Trailhaul.Game.Water;

// Bodies in contact push the water.
public sealed partial class SpindraSurface
{
    private void ShapeCollider() { }

    public void UpdateCollidingObjectsInteraction() { }
}
