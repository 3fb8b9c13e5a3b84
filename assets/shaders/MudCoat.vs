#version 330
// Tyre coat, an extra material drawn over the tyre's mesh: the lit mesh stage of Standard.vs with
// the covered part swollen along the normal by up to _Height (metres), so a coated tyre looks thick
// with mud or snow. Coverage is a noise over the tyre's own space (it turns with the tyre) against
// _SnowSize.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 lightVP;

uniform float _Height;
uniform float _SnowSize;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;
out vec4 fragLightPos;
out vec3 fragLocal;

float hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

// value noise in -1..1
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
    // lumpy shell: thicker where the noise is high, never inside the tyre (no fighting with it)
    float nz = noise(vertexPosition * 9.0);
    float cover = smoothstep(_SnowSize - 0.2, _SnowSize + 0.2, nz);
    vec3 local = vertexPosition + normalize(vertexNormal) * (0.004 + _Height * cover * (0.6 + 0.4 * nz));
    vec4 world = matModel * vec4(local, 1.0);
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragColor = vertexColor;
    fragLightPos = lightVP * world;
    fragLocal = vertexPosition;
    gl_Position = mvp * vec4(local, 1.0);
}
