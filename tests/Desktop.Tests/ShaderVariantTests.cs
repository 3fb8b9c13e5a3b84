/*
 * Checks the two sides of choosing shader features: what a material and the shadow setting ask
 * for, and what a shader's source can make use of. The first is tested on materials built here,
 * the second on the shader files beside the test assembly.
 */
using Trailhaul.Desktop.Rendering;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Desktop.Tests;

public class ShaderVariantTests
{
    private static string Shaders => Path.Combine(AppContext.BaseDirectory, "assets", "shaders");

    [Fact]
    public void AMaterialAsksOnlyForTheTexturesItHas()
    {
        // With no texture set, a flag can only come from the shadows argument, so the two checks
        // separate it from the material's own flags.
        var plain = new Material();
        Assert.Equal(ShaderVariant.None, ShaderVariants.Of(plain, shadows: false));
        Assert.Equal(ShaderVariant.Shadows, ShaderVariants.Of(plain, shadows: true));

        var ground = new Material();
        ground.SetTexture(ShaderProperty.MainTex, new Texture2D(2, 2));
        ground.SetTexture(ShaderProperty.DetailNormalMap, new Texture2D(2, 2));
        Assert.Equal(ShaderVariant.MainTexture | ShaderVariant.DetailNormal, ShaderVariants.Of(ground, shadows: false));

        // a texture taken off again is no longer compiled in
        ground.SetTexture(ShaderProperty.DetailNormalMap, null);
        Assert.Equal(ShaderVariant.MainTexture, ShaderVariants.Of(ground, shadows: false));
    }

    // the features each shipped shader's source (with its includes) switches on and off
    [Theory]
    [InlineData("Standard.fs", (int)(ShaderVariant.MainTexture | ShaderVariant.DetailAlbedo | ShaderVariant.DetailNormal | ShaderVariant.Shadows | ShaderVariant.PointLights))]
    [InlineData("MudSurface.fs", (int)(ShaderVariant.Shadows | ShaderVariant.PointLights))]
    [InlineData("Unlit.fs", 0)]
    [InlineData("Standard.vs", 0)]
    public void EachShaderIsCompiledOnlyForTheFeaturesItsSourceUses(string file, int expected)
    {
        // The shader folder is passed along with the file, and the empty list switches on no
        // feature, so the result depends on the source text alone.
        string source = ShaderSource.Load(Path.Combine(Shaders, file), Shaders, []);
        Assert.Equal((ShaderVariant)expected, ShaderVariants.UsedBy(source));
    }
}
