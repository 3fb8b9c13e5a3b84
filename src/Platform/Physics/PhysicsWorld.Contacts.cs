namespace Trailhaul.Platform.Physics;

// Which layers collide, and the contact pairs being tracked.
public sealed partial class PhysicsWorld
{
    /// <summary>Collider pairs currently touching or overlapping (for tests and diagnostics).</summary>
    internal int ActivePairCount => _tracker.ActivePairCount;

    /// <summary>Makes two layers (0 to 31) pass through each other, or collide again.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _collides[layer1] &= ~(1u << layer2);
            _collides[layer2] &= ~(1u << layer1);
        }
        else
        {
            _collides[layer1] |= 1u << layer2;
            _collides[layer2] |= 1u << layer1;
        }
    }

    /// <summary>Whether two layers (0 to 31) pass through each other.</summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_collides[layer1] & (1u << layer2)) == 0;
    }

    internal bool LayersCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layer must be 0 to 31.");
    }
}
