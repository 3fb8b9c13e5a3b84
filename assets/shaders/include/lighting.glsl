// Scene lighting shared by the lit shaders: the sun (Blinn-Phong), a sky-leaning ambient term and
// the frame's point lights, each pixel taking those whose range meets its screen tile. Objects no
// light reaches get a program compiled with POINT_LIGHTS 0 and no loop.
#include "include/view.glsl"
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform int pointCount;
uniform vec4 pointPosRange[8];
uniform vec4 pointColor[8];
// the frame's lights by screen tile (pointTileScale: tiles per pixel): r the count, gba the light indices
uniform sampler2D pointTiles;
uniform float pointTileScale;

struct Lighting
{
    vec3 diffuse;
    vec3 specular;
};

float shininessOf(float gloss)
{
    return mix(8.0, 128.0, clamp(gloss, 0.0, 1.0));
}

// sunShade scales the sun's share: the shadow factor, 1 where nothing shades.
Lighting sunAndAmbient(vec3 n, vec3 v, float gloss, float sunShade)
{
    vec3 l = -lightDir;
    float ndl = max(dot(n, l), 0.0);
    // x^s as exp2(s * ln(x) / ln 2) with ln(x) from its series at 1, where highlights are: one exp2, no log2
    float d = max(dot(n, normalize(l + v)), 0.0) - 1.0;
    float spec = ndl > 0.0 ? exp2(shininessOf(gloss) * 1.442695 * (d - 0.5 * d * d)) * gloss : 0.0;
    Lighting lit;
    lit.diffuse = ambient * (0.8 + 0.2 * n.y) + lightColor * ndl * sunShade;
    lit.specular = lightColor * spec * sunShade;
    return lit;
}

// Adds the point lights of this pixel's screen tile (see pointTiles); withSpecular also adds their highlights.
void addPointLights(inout Lighting lit, vec3 n, vec3 p, vec3 v, float gloss, bool withSpecular)
{
#if POINT_LIGHTS
    // count and up to three light indices; a count over three means every light. The tile is
    // found by a float multiply: an integer divide is done lane by lane on the software rasteriser.
    vec4 tile = texelFetch(pointTiles, ivec2(gl_FragCoord.xy * pointTileScale), 0) * 255.0 + 0.5;
    int listed = int(tile.x);
    bool crowded = listed > 3;
    int count = crowded ? pointCount : listed;
    // a real loop (the index is not the counter, so the compiler cannot unroll it into masked
    // copies): a block of pixels leaves it after its own tile's lights. Its test is at the end:
    // the software rasteriser runs a body once more, masked, after the test at the top of a loop
    // has sent off its last pixel. A tile without lights runs the body once, its light weighed zero.
    int k = 0;
    do
    {
        int i = crowded ? k : int(k == 0 ? tile.y : (k == 1 ? tile.z : tile.w));
        i &= 7;
        vec3 d = pointPosRange[i].xyz - p;
        float dist = length(d);
        float att = clamp(1.0 - dist / pointPosRange[i].w, 0.0, 1.0) * float(k < count);
        att *= att;
        vec3 pl = d / max(dist, 1e-4);
        float pd = max(dot(n, pl), 0.0);
        lit.diffuse += pointColor[i].rgb * pd * att;
        if (withSpecular && pd > 0.0)
            lit.specular += pointColor[i].rgb * att * pow(max(dot(n, normalize(pl + v)), 0.0), shininessOf(gloss)) * gloss;
        k++;
    } while (k < count);
#endif
}
