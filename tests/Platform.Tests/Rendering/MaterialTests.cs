/*
 * Pins down how Material stores and compares its properties. Names and ids from ShaderProperty
 * lead to the same value, shortcuts such as Color and MainTexture write ordinary named properties,
 * and a copy has its own values and a Version that grows on writes. The last test applies one
 * change per row to a copy of a coat-like material and asks DrawsLike, in both directions, whether
 * the two would still draw the same.
 */
using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void NameAndIdAddressTheSameProperty()
    {
        var m = new Material("Custom");
        int id = ShaderProperty.ToId("_DrawPosition");
        Assert.Equal(id, ShaderProperty.ToId("_DrawPosition"));
        Assert.Equal("_DrawPosition", ShaderProperty.NameOf(id));

        // Written by id and read by name, then the other way round with _Height, so both
        // directions of the lookup are covered.
        m.SetVector(id, new Vector4(0.25f, 0.75f, 0f, 0f));
        Assert.Equal(new Vector4(0.25f, 0.75f, 0f, 0f), m.GetVector("_DrawPosition"));
        m.SetFloat("_Height", 0.076f);
        Assert.Equal(0.076f, m.GetFloat(ShaderProperty.ToId("_Height")));
        Assert.True(m.HasProperty("_Height"));
        Assert.False(m.HasProperty("_Missing"));
        // Reading a float that was never set gives 0 and does not throw; HasProperty is the way to
        // tell it from a stored 0.
        Assert.Equal(0f, m.GetFloat("_Missing"));
    }

    [Fact]
    public void StandardShaderDeclaresItsPropertiesWithDefaults()
    {
        var m = new Material(ShaderCatalog.Standard);
        Assert.True(m.HasProperty("_DetailAlbedoMap"));
        Assert.True(m.HasProperty("_DetailNormalMap"));
        // Nothing has been set on this material, so these values come from the Standard shader's
        // own declarations.
        Assert.Equal(Rgba.White, m.Color);
        Assert.Equal(Rgba.Black, m.GetColor("_EmissionColor"));
        Assert.Null(m.MainTexture);
        Assert.Equal(Vector2.One, m.MainTextureScale);
    }

    [Fact]
    public void ShortcutsAreTheNamedProperties()
    {
        var tex = new Texture2D(2, 2);
        var m = new Material("Custom") { Color = new Rgba(1f, 0f, 0f), MainTexture = tex };
        m.MainTextureOffset = new Vector2(0f, 0.75f);
        m.MainTextureScale = new Vector2(0.25f, 0.25f);
        Assert.Equal(new Rgba(1f, 0f, 0f), m.GetColor("_Color"));
        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(0f, 0.75f), m.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(0.25f, 0.25f), m.GetTextureScale(ShaderProperty.MainTex));
    }

    [Fact]
    public void CopyIsIndependentAndEveryWriteMovesTheVersion()
    {
        var a = new Material("Custom");
        a.SetFloat("_Height", 1f);
        var b = new Material(a);
        // Taken after the copy is made, so the comparison sees only the write that follows and not
        // whatever version the copy started with.
        int v = b.Version;
        b.SetFloat("_Height", 2f);
        Assert.True(b.Version > v);
        Assert.Equal(1f, a.GetFloat("_Height"));
        Assert.Equal(2f, b.GetFloat("_Height"));
    }

    [Fact]
    public void SettingATextureOnAValuePropertyIsAClearError()
    {
        var m = new Material("Custom");
        m.SetFloat("_Value", 1f);
        // _Value already holds a float, and a property keeps its kind: the texture write is
        // refused and the message names the property.
        var ex = Assert.Throws<InvalidOperationException>(() => m.SetTexture("_Value", new Texture2D(1, 1)));
        Assert.Contains("_Value", ex.Message);
    }

    [Fact]
    public void ManyPropertiesGrowTheStore()
    {
        var m = new Material("Custom");
        // Forty distinct names, each holding its own index, so a value lost or moved while the
        // store grows shows up as a wrong number.
        for (int i = 0; i < 40; i++) m.SetFloat("_P" + i, i);
        for (int i = 0; i < 40; i++) Assert.Equal(i, m.GetFloat("_P" + i));
        // Also shows that a "Custom" material starts with no properties and that reading adds
        // none.
        Assert.Equal(40, m.PropertyCount);
    }

    // one change from a coat-like material; "same" rows must still draw alike
    public static TheoryData<string, bool> Changes => new()
    {
        { "copy", true },
        { "same values set in another order", true },
        { "same texture, same tiling", true },
        { "float", false },
        { "colour", false },
        { "other texture", false },
        { "tiling", false },
        { "offset", false },
        { "extra property", false },
        { "shader", false },
        { "transparent", false },
        { "double-sided", false },
        { "render queue", false },
        { "NaN float", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void DrawsLikeHoldsOnlyForEqualShaderSettingsAndValues(string change, bool alike)
    {
        var tex = new Texture2D(2, 2);
        Material Coat()
        {
            var m = new Material("Custom") { Color = new Rgba(0.3f, 0.2f, 0.1f), MainTexture = tex };
            m.SetFloat("_Height", 0.076f);
            m.SetFloat("_SnowSize", -2f);
            return m;
        }
        // The reordering row starts from an empty material, because a copy would already have the
        // properties in a's order. The other rows start from a copy of a, and "copy" has no case
        // below, so it is compared untouched.
        Material a = Coat(), b = change == "same values set in another order" ? new Material("Custom") : new Material(a);
        switch (change)
        {
            case "same values set in another order":
                b.SetFloat("_SnowSize", -2f);
                b.MainTexture = tex;
                b.SetFloat("_Height", 0.076f);
                b.Color = new Rgba(0.3f, 0.2f, 0.1f);
                break;
            // Writes the values b already has. The writes may move Version, but DrawsLike must go
            // by content.
            case "same texture, same tiling": b.MainTexture = tex; b.MainTextureScale = Vector2.One; break;
            case "float": b.SetFloat("_Height", 0.075f); break;
            case "colour": b.Color = new Rgba(0.3f, 0.2f, 0.11f); break;
            // Same size as tex but another instance, which is enough to make the materials differ.
            case "other texture": b.MainTexture = new Texture2D(2, 2); break;
            case "tiling": b.MainTextureScale = new Vector2(2f, 1f); break;
            case "offset": b.MainTextureOffset = new Vector2(0f, 0.5f); break;
            case "extra property": b.SetFloat("_Glossiness", 0.4f); break;
            case "shader": b.Shader = "Other"; break;
            case "transparent": b.Transparent = true; break;
            case "double-sided": b.DoubleSided = true; break;
            case "render queue": b.RenderQueue = 2001; break;
            // The one row that edits a as well. NaN is unequal to itself under ==, so two
            // materials that both hold it count as different.
            case "NaN float": a.SetFloat("_Height", float.NaN); b.SetFloat("_Height", float.NaN); break;
        }
        // Asked both ways round, since an extra property on b alone must be noticed from either
        // side.
        Assert.Equal(alike, a.DrawsLike(b));
        Assert.Equal(alike, b.DrawsLike(a));
    }
}
