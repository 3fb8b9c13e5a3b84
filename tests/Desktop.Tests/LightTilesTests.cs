using System.Numerics;
using Trailhaul.Desktop.Rendering;

namespace Trailhaul.Desktop.Tests;

public class LightTilesTests
{
    private const int Width = 320, Height = 160;

    // eye at the GL origin looking down -z, 60 degrees high
    private static readonly Matrix4x4 ViewProj = Space.Perspective(60f, Width / (float)Height, 0.1f, 500f);

    private static byte[] Fill(params Vector4[] lights)
    {
        var texels = new byte[LightTiles.Columns(Width) * LightTiles.Columns(Height) * 4];
        LightTiles.Fill(lights, ViewProj, Width, Height, texels);
        return texels;
    }

    private static int Count(byte[] texels, int column, int row) => texels[(row * LightTiles.Columns(Width) + column) * 4];

    // Where a light's tile list must and must not reach: (light, a tile that must list it, a tile that must not);
    // a tile is (column, row) with row 0 at the bottom of the screen, 20 x 10 tiles in all.
    public static TheoryData<Vector4, int, int, int, int> Reaches => new()
    {
        // small lamp straight ahead: the middle tiles, not the corners
        { new Vector4(0f, 0f, -30f, 2f), 10, 5, 0, 0 },
        // up and to the right of the view: the top right, not the bottom left
        { new Vector4(25f, 8f, -30f, 2f), 17, 7, 2, 1 },
        // low on the left
        { new Vector4(-25f, -8f, -30f, 2f), 2, 2, 17, 8 },
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void ALightIsListedInTheTilesItsRangeCoversOnScreen(Vector4 light, int inColumn, int inRow, int outColumn, int outRow)
    {
        byte[] texels = Fill(light);
        Assert.Equal(1, Count(texels, inColumn, inRow));
        Assert.Equal(0, texels[(inRow * LightTiles.Columns(Width) + inColumn) * 4 + 1]);
        Assert.Equal(0, Count(texels, outColumn, outRow));
    }

    [Fact]
    public void LightsBehindTheEyeAreNowhereAndALightAroundItIsEverywhere()
    {
        Assert.All(Fill(new Vector4(0f, 0f, 20f, 5f)), b => Assert.Equal(0, b));

        byte[] around = Fill(new Vector4(0f, 0f, 1f, 5f));
        for (int row = 0; row < LightTiles.Columns(Height); row++)
        {
            for (int column = 0; column < LightTiles.Columns(Width); column++) Assert.Equal(1, Count(around, column, row));
        }
    }

    [Fact]
    public void TilesKeepEachLightsIndexAndMarkMoreThanTheyHoldAsCrowded()
    {
        var lamp = new Vector4(0f, 0f, -30f, 2f);
        var far = new Vector4(40f, 0f, -30f, 1f);
        byte[] three = Fill(far, lamp, lamp, lamp);
        int texel = (5 * LightTiles.Columns(Width) + 10) * 4;
        Assert.Equal(new byte[] { 3, 1, 2, 3 }, three[texel..(texel + 4)]);

        byte[] four = Fill(lamp, lamp, lamp, lamp);
        Assert.Equal(LightTiles.Crowded, four[texel]);
    }

    // Which lights of an item's mask can shade its pixels: (item sphere, lights the mask names, lights kept).
    // Light 0 is a lamp straight ahead, light 1 one up and to the right.
    public static TheoryData<Vector4, uint, uint> Touches => new()
    {
        // the lamp's own patch: both in reach by bounds, only the lamp's tiles meet it
        { new Vector4(0f, 0f, -31f, 1f), 0b11u, 0b01u },
        // up and to the right: the other light only
        { new Vector4(25f, 8f, -31f, 1f), 0b11u, 0b10u },
        // a light the mask leaves out stays out though its tiles meet the item
        { new Vector4(0f, 0f, -31f, 1f), 0b10u, 0u },
        // a sphere around the eye covers every tile
        { new Vector4(0f, 0f, 0f, 3f), 0b11u, 0b11u },
        // wholly behind the eye: no tile
        { new Vector4(0f, 0f, 20f, 3f), 0b11u, 0u },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void AnItemKeepsOnlyTheLightsWhoseTilesMeetItsOwn(Vector4 item, uint mask, uint kept)
    {
        using var tiles = new LightTiles();
        tiles.Plan([new Vector4(0f, 0f, -30f, 2f), new Vector4(25f, 8f, -30f, 2f)], ViewProj, Width, Height);
        Assert.Equal(kept, tiles.Touching(mask, item));
    }
}
