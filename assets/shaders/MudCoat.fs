#version 330
// Tyre coat, drawn as an extra material over the tyre's mesh: the coat colour (_Color, _MainTex)
// where the noise over the tyre's space rises above _SnowSize, nothing elsewhere, so the clean
// tyre below shows through. _SnowSize 1 or more shows a clean tyre, -1 or less a fully covered
// one; the coat animation runs it from the first to the second. Lit like Standard (directional
// light, ambient, fog).
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
in vec4 fragLightPos;
in vec3 fragLocal;

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _TintColor;
uniform float _Glossiness;
uniform float _SnowSize;
uniform float _Height;

#include "include/lighting.glsl"
#include "include/fog.glsl"

out vec4 finalColor;

float hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

float noise(vec3 x)
{
    vec3 i = floor(x), f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    float a = mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x), mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y);
    float b = mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x), mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y);
    return mix(a, b, f.z) * 2.0 - 1.0;
}

void main()
{
    // the same noise as the vertex stage, plus a finer octave for a ragged edge
    float nz = noise(fragLocal * 9.0) * 0.8 + noise(fragLocal * 31.0) * 0.2;
    // no shell yet (or no coverage here): leave the tyre as it is
    if (_Height <= 0.0 || nz < _SnowSize) discard;
    vec2 uv = fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    vec3 albedo = texture(_MainTex, uv).rgb * fragColor.rgb * _Color.rgb * (0.85 + 0.15 * nz);
    float gloss = _Glossiness;

    vec3 n = normalize(fragNormal);
    // the scene is drawn mirrored, so GL calls our (clockwise) front faces back faces
    if (gl_FrontFacing) n = -n;
    vec3 v = normalize(viewPos - fragPosition);
    Lighting lit = sunAndAmbient(n, v, gloss, 1.0);
    vec3 color = (albedo * lit.diffuse + lit.specular) * _TintColor.rgb;
    finalColor = vec4(applyFog(color, fragPosition), _TintColor.a);
}
