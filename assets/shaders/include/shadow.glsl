// The sun's shadow map, read with one lookup: with depth comparison on (SHADOW_COMPARE 1) the
// texture unit compares and filters the four nearest texels itself (a soft 2x2 edge for the price
// of one fetch), and beyond the map's edge it reads a far-plane border, so no bounds test is paid
// per pixel; without it one plain depth fetch gives a hard edge. Programs for surfaces that
// receive no shadow (or frames without a shadow map) are compiled with SHADOWS 0 and read nothing.
#if SHADOW_COMPARE
uniform sampler2DShadow shadowMap;
#else
uniform sampler2D shadowMap;
#endif
uniform float shadowStrength;

// n: the surface normal; lightPos: the fragment by lightVP, in the map's texture space. 1 is fully lit.
float shadowFactor(vec3 n, vec4 lightPos)
{
#if SHADOWS
    // lightVP maps straight into the map's 0..1 texture and depth range (an orthographic light: w is 1)
    vec3 p = lightPos.xyz;
#if !SHADOW_COMPARE
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
#endif
    float slope = clamp(1.0 - abs(dot(n, -lightDir)), 0.0, 1.0);
    float reference = p.z - (0.0015 + 0.004 * slope);
#if SHADOW_COMPARE
    float lit = texture(shadowMap, vec3(p.xy, reference));
#else
    float lit = step(reference, texture(shadowMap, p.xy).r);
#endif
    return mix(1.0, lit, shadowStrength);
#else
    return 1.0;
#endif
}
