// Scene lighting shared by the lit shaders: the sun (Blinn-Phong), a sky-leaning ambient term and
// the point lights the renderer lists for the object being drawn (only those whose range reaches
// its bounds). Objects no light reaches get a program compiled with POINT_LIGHTS 0 and no loop.
#include "include/view.glsl"
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform int pointCount;
uniform vec4 pointPosRange[8];
uniform vec4 pointColor[8];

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

// Adds the listed point lights; withSpecular also adds their highlights.
void addPointLights(inout Lighting lit, vec3 n, vec3 p, vec3 v, float gloss, bool withSpecular)
{
#if POINT_LIGHTS
    for (int i = 0; i < pointCount; i++)
    {
        vec3 d = pointPosRange[i].xyz - p;
        float dist = length(d);
        float att = clamp(1.0 - dist / pointPosRange[i].w, 0.0, 1.0);
        att *= att;
        vec3 pl = d / max(dist, 1e-4);
        float pd = max(dot(n, pl), 0.0);
        lit.diffuse += pointColor[i].rgb * pd * att;
        if (withSpecular && pd > 0.0)
            lit.specular += pointColor[i].rgb * att * pow(max(dot(n, normalize(pl + v)), 0.0), shininessOf(gloss)) * gloss;
    }
#endif
}
