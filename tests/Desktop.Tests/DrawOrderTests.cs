using System.Numerics;
using Trailhaul.Desktop.Rendering;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Desktop.Tests;

public class DrawOrderTests
{
    // the eye at the origin looking along +z of the world (-z in GL space, where items live)
    private static readonly Matrix4x4 View = Space.View(Vec3.Zero, Quat.Identity);

    // each item has a material of its own, named after it
    private static DrawItem Item(string name, bool transparent, float z, float radius, float groundZ = float.NaN, float groundRadius = 0f)
    {
        var center = new Vector3(0f, 0f, -z);
        bool tile = !float.IsNaN(groundZ);
        var it = new DrawItem
        {
            Material = new Material { Name = name, Transparent = transparent },
            Mesh = null!,
            Program = null!,
            Center = center,
            Radius = radius,
            OrderCenter = tile ? new Vector3(0f, 0f, -groundZ) : center,
            OrderRadius = tile ? groundRadius : radius,
        };
        DrawOrder.SetKey(ref it, -Vector3.Transform(center, View).Z, View);
        return it;
    }

    public static TheoryData<string, string> Cases => new()
    {
        // a near tile of the ground still comes after the road strip and the props standing on it
        { "truck road tree tileNear tileFar", "tileFar truck tileNear road tree" },
        // tiles of one ground go near to far among themselves; glass comes after every opaque item, far to near
        { "tileNear tileFar glassFar glassNear", "glassNear tileFar glassFar tileNear" },
        // a small thing goes before a big one at the same distance
        { "truck road", "road truck" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OpaqueNearAndSmallFirstWithTheGroundBehindWhatLiesOnIt(string expected, string given)
    {
        var all = new Dictionary<string, DrawItem>
        {
            ["truck"] = Item("truck", false, 8f, 2.5f),
            ["road"] = Item("road", false, 150f, 160f),
            ["tree"] = Item("tree", false, 200f, 190f),
            // tiles of a ground whose whole sphere lies 300 m ahead, 290 m across
            ["tileNear"] = Item("tileNear", false, 20f, 70f, 300f, 290f),
            ["tileFar"] = Item("tileFar", false, 200f, 70f, 300f, 290f),
            ["glassNear"] = Item("glassNear", true, 10f, 1f),
            ["glassFar"] = Item("glassFar", true, 40f, 1f),
        };
        DrawItem[] items = [.. given.Split(' ').Select(n => all[n])];
        items.AsSpan().Sort(DrawOrder.Comparison);
        Assert.Equal(expected, string.Join(' ', items.Select(i => i.Material.Name)));
    }
}
