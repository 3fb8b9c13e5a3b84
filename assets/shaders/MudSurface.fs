#version 330
// Mud or snow ground: the Standard lighting (directional light with shadow map, point lights,
// ambient, fog) over a surface colour that turns to _TrackColor, wetter and glossier, where the
// height map says the ground is pressed. The normal follows the height map's slope per pixel, so
// track walls read smoothly however coarse the mesh.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
in vec4 fragLightPos;
in vec3 fragAxisU;
in vec3 fragAxisV;

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _TintColor;
uniform float _Glossiness;
uniform sampler2D _HeightMap;
uniform vec4 _TrackColor;
uniform float _TrackDepth;
uniform vec4 _PatchSize;  // metres covered by u and by v

#include "include/lighting.glsl"
#include "include/shadow.glsl"
#include "include/fog.glsl"

out vec4 finalColor;

void main()
{
    float pressed = texture(_HeightMap, fragTexCoord).r;
    vec2 uv = fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    vec4 ground = texture(_MainTex, uv) * _Color * fragColor;
    vec3 albedo = mix(ground.rgb, _TrackColor.rgb * texture(_MainTex, uv).rgb, pressed);
    float gloss = clamp(_Glossiness + 0.3 * pressed, 0.0, 1.0);

    vec3 n = normalize(fragNormal);
    // the scene is drawn mirrored, so GL calls our (clockwise) front faces back faces
    if (gl_FrontFacing) n = -n;
    // slope of the pressed surface in metres per metre; a deeper press is lower ground
    vec2 texel = 1.0 / vec2(textureSize(_HeightMap, 0));
    float du = texture(_HeightMap, fragTexCoord + vec2(texel.x, 0.0)).r - texture(_HeightMap, fragTexCoord - vec2(texel.x, 0.0)).r;
    float dv = texture(_HeightMap, fragTexCoord + vec2(0.0, texel.y)).r - texture(_HeightMap, fragTexCoord - vec2(0.0, texel.y)).r;
    vec2 metres = max(_PatchSize.xy, vec2(1e-3)) * 2.0 * texel;
    vec2 slope = -vec2(du, dv) * _TrackDepth / metres;
    n = normalize(n - slope.x * fragAxisU - slope.y * fragAxisV);

    vec3 v = normalize(viewPos - fragPosition);
    Lighting lit = sunAndAmbient(n, v, gloss, shadowFactor(n, fragLightPos));
    addPointLights(lit, n, fragPosition, v, gloss, true);

    vec3 color = applyFog((albedo * lit.diffuse + lit.specular) * _TintColor.rgb, fragPosition);
    finalColor = vec4(color, ground.a * _TintColor.a);
}
