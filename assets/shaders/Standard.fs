#version 330
// Standard lit surface: albedo colour and texture (with scale/offset), detail albedo and
// detail normal maps, emission and tint; one directional light with a shadow map, up to
// eight point lights (diffuse only, to keep the fill rate up), ambient light and distance fog.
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
uniform int _DetailAlbedoMap_On;
uniform int _DetailNormalMap_On;
uniform float _Glossiness;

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
uniform int shadowSoft;

out vec4 finalColor;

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

float shadowFactor(vec3 n)
{
    if (shadowOn == 0 || receiveShadows == 0) return 1.0;
    vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float slope = clamp(1.0 - abs(dot(n, -lightDir)), 0.0, 1.0);
    float bias = 0.0015 + 0.004 * slope;
    if (shadowSoft == 0) return mix(1.0, step(p.z - bias, texture(shadowMap, p.xy).r), shadowStrength);
    float o = shadowTexel * 0.75;
    float lit = step(p.z - bias, texture(shadowMap, p.xy + vec2(o, o)).r)
              + step(p.z - bias, texture(shadowMap, p.xy + vec2(-o, o)).r)
              + step(p.z - bias, texture(shadowMap, p.xy + vec2(o, -o)).r)
              + step(p.z - bias, texture(shadowMap, p.xy + vec2(-o, -o)).r);
    return mix(1.0, lit * 0.25, shadowStrength);
}

void main()
{
    vec2 uv = fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    vec4 albedo = texture(_MainTex, uv) * _Color * fragColor;
    if (_DetailAlbedoMap_On != 0)
        albedo.rgb *= texture(_DetailAlbedoMap, fragTexCoord * _DetailAlbedoMap_ST.xy + _DetailAlbedoMap_ST.zw).rgb * 2.0;

    vec3 n = normalize(fragNormal);
    // the scene is drawn mirrored, so GL calls our (clockwise) front faces back faces
    if (gl_FrontFacing) n = -n;
    if (_DetailNormalMap_On != 0)
    {
        vec3 dn = texture(_DetailNormalMap, fragTexCoord * _DetailNormalMap_ST.xy + _DetailNormalMap_ST.zw).xyz * 2.0 - 1.0;
        dn.xy *= _DetailNormalMapScale;
        n = perturb(n, fragPosition, fragTexCoord, normalize(dn));
    }

    vec3 v = normalize(viewPos - fragPosition);
    vec3 l = -lightDir;
    float ndl = max(dot(n, l), 0.0);
    float shininess = mix(8.0, 128.0, clamp(_Glossiness, 0.0, 1.0));
    float spec = ndl > 0.0 ? pow(max(dot(n, normalize(l + v)), 0.0), shininess) * _Glossiness : 0.0;
    float sh = shadowFactor(n);
    vec3 light = ambient * (0.8 + 0.2 * n.y) + lightColor * ndl * sh;
    vec3 specular = lightColor * spec * sh;

    for (int i = 0; i < pointCount; i++)
    {
        vec3 d = pointPosRange[i].xyz - fragPosition;
        float dist = length(d);
        float range = pointPosRange[i].w;
        float att = clamp(1.0 - dist / range, 0.0, 1.0);
        att *= att;
        vec3 pl = d / max(dist, 1e-4);
        float pd = max(dot(n, pl), 0.0);
        light += pointColor[i].rgb * pd * att;
    }

    vec3 color = albedo.rgb * light + specular + _EmissionColor.rgb;
    color *= _TintColor.rgb;
    float fog = clamp((length(viewPos - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
    color = mix(color, fogColor, fog);
    finalColor = vec4(color, albedo.a * _TintColor.a);
}
