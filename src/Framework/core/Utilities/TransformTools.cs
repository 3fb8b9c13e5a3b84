using Trailhaul.Platform.Core;

namespace Norvi.Core;

public static class TransformTools
{
    /// <summary>Destroys every child object; while playing they are hidden at once and destroyed at the end of the frame.</summary>
    public static void RemoveAllChildren(this Transform transform)
    {
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            GameObject child = transform.GetChild(i).GameObject;
            if (Engine.Current.IsPlaying)
            {
                child.SetActive(false);
                EngineObject.Destroy(child);
            }
            else EngineObject.DestroyImmediate(child);
        }
    }

    /// <summary>The uniform scale that fits an object's box into a border box.</summary>
    public static float Calculate3DObjectScale(Bounds gObjectBounds, Bounds borderBounds)
    {
        Vec3 o = gObjectBounds.Size, b = borderBounds.Size;
        // a zero object size gives an infinite ratio, which never wins
        return MathF.Min(MathF.Abs(b.X / o.X), MathF.Min(MathF.Abs(b.Y / o.Y), MathF.Abs(b.Z / o.Z)));
    }
}
