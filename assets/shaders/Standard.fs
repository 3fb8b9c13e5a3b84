#version 330
// Standard lit surface: albedo colour and texture (with scale/offset), detail albedo and
// detail normal maps, emission and tint; one directional light with a shadow map, up to
// eight point lights (diffuse only, to keep the fill rate up), ambient light and distance fog;
// the lighting, shadow and fog code is shared through include/. Textures the material does not
// set are compiled out (MAIN_TEXTURE, DETAIL_ALBEDO, DETAIL_NORMAL), as the renderer picks the
// program by what the material has.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
in vec4 fragLightPos;

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _EmissionColor;
uniform vec4 _TintColor;
uniform sampler2D _DetailAlbedoMap;
uniform vec4 _DetailAlbedoMap_ST;
uniform sampler2D _DetailNormalMap;
uniform vec4 _DetailNormalMap_ST;
uniform float _DetailNormalMapScale;
uniform float _Glossiness;

#include "include/lighting.glsl"
#include "include/shadow.glsl"
#include "include/fog.glsl"

out vec4 finalColor;

#if DETAIL_NORMAL
// Normal mapping without stored tangents: a frame from screen-space derivatives.
vec3 perturb(vec3 n, vec3 p, vec2 uv, vec3 mapped)
{
    vec3 dp1 = dFdx(p), dp2 = dFdy(p);
    vec2 duv1 = dFdx(uv), duv2 = dFdy(uv);
    vec3 dp2perp = cross(dp2, n), dp1perp = cross(n, dp1);
    vec3 t = dp2perp * duv1.x + dp1perp * duv2.x;
    vec3 b = dp2perp * duv1.y + dp1perp * duv2.y;
    float invmax = inversesqrt(max(dot(t, t), dot(b, b)) + 1e-12);
    return normalize(mat3(t * invmax, b * invmax, n) * mapped);
}
#endif

void main()
{
    vec4 albedo = _Color * fragColor;
#if MAIN_TEXTURE
    albedo *= texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw);
#endif
#if DETAIL_ALBEDO
    albedo.rgb *= texture(_DetailAlbedoMap, fragTexCoord * _DetailAlbedoMap_ST.xy + _DetailAlbedoMap_ST.zw).rgb * 2.0;
#endif

    vec3 n = normalize(fragNormal);
    // the scene is drawn mirrored, so GL calls our (clockwise) front faces back faces
    if (gl_FrontFacing) n = -n;
#if DETAIL_NORMAL
    vec3 dn = texture(_DetailNormalMap, fragTexCoord * _DetailNormalMap_ST.xy + _DetailNormalMap_ST.zw).xyz * 2.0 - 1.0;
    dn.xy *= _DetailNormalMapScale;
    n = perturb(n, fragPosition, fragTexCoord, normalize(dn));
#endif

    vec3 v = normalize(viewPos - fragPosition);
    Lighting lit = sunAndAmbient(n, v, _Glossiness, shadowFactor(n, fragLightPos));
    // point lights light diffusely only here, to keep the fill rate up
    addPointLights(lit, n, fragPosition, v, _Glossiness, false);

    vec3 color = albedo.rgb * lit.diffuse + lit.specular + _EmissionColor.rgb;
    color = applyFog(color * _TintColor.rgb, fragPosition);
    finalColor = vec4(color, albedo.a * _TintColor.a);
}
