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

uniform vec3 viewPos;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform int pointCount;
uniform vec4 pointPosRange[8];
uniform vec4 pointColor[8];
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform sampler2D shadowMap;
uniform int shadowOn;
uniform int receiveShadows;
uniform float shadowStrength;
uniform float shadowTexel;

out vec4 finalColor;

float shadowFactor(vec3 n)
{
    if (shadowOn == 0 || receiveShadows == 0) return 1.0;
    vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float slope = clamp(1.0 - abs(dot(n, -lightDir)), 0.0, 1.0);
    float bias = 0.0015 + 0.004 * slope;
    float lit = 0.0;
    lit += step(p.z - bias, texture(shadowMap, p.xy).r);
    lit += step(p.z - bias, texture(shadowMap, p.xy + vec2(shadowTexel, 0.0)).r);
    lit += step(p.z - bias, texture(shadowMap, p.xy - vec2(shadowTexel, 0.0)).r);
    lit += step(p.z - bias, texture(shadowMap, p.xy + vec2(0.0, shadowTexel)).r);
    lit += step(p.z - bias, texture(shadowMap, p.xy - vec2(0.0, shadowTexel)).r);
    return mix(1.0, lit / 5.0, shadowStrength);
}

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
    vec3 l = -lightDir;
    float ndl = max(dot(n, l), 0.0);
    float shininess = mix(8.0, 128.0, gloss);
    float spec = ndl > 0.0 ? pow(max(dot(n, normalize(l + v)), 0.0), shininess) * gloss : 0.0;
    float sh = shadowFactor(n);
    vec3 light = ambient * (0.8 + 0.2 * n.y) + lightColor * ndl * sh;
    vec3 specular = lightColor * spec * sh;

    for (int i = 0; i < pointCount; i++)
    {
        vec3 d = pointPosRange[i].xyz - fragPosition;
        float dist = length(d);
        float att = clamp(1.0 - dist / pointPosRange[i].w, 0.0, 1.0);
        att *= att;
        vec3 pl = d / max(dist, 1e-4);
        float pd = max(dot(n, pl), 0.0);
        light += pointColor[i].rgb * pd * att;
        specular += pointColor[i].rgb * att * (pd > 0.0 ? pow(max(dot(n, normalize(pl + v)), 0.0), shininess) * gloss : 0.0);
    }

    vec3 color = (albedo * light + specular) * _TintColor.rgb;
    float fog = clamp((length(viewPos - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
    color = mix(color, fogColor, fog);
    finalColor = vec4(color, ground.a * _TintColor.a);
}
