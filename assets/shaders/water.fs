#version 330
// Water surface (vertex stage: Standard.vs). Looking down one sees the body colour, lit by the
// sun and the ambient light; towards grazing angles a Schlick-style fresnel term blends in the
// mirrored sky and makes the surface opaque; a tight highlight glints where the waves tilt the
// normal towards the sun. Distance fog as on every other surface.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
in vec4 fragLightPos;

uniform vec4 _Color;
uniform vec4 _ReflectColor;
uniform float _FresnelPower;
uniform float _Glossiness;
uniform float _NormalBoost;
uniform vec4 _TintColor;

#include "include/lighting.glsl"
#include "include/fog.glsl"

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    // the scene is drawn mirrored, so GL calls our (clockwise) front faces back faces
    if (gl_FrontFacing) n = -n;
    vec3 v = normalize(viewPos - fragPosition);
    // seen from below (double-sided), shade the side that faces the eye
    if (dot(n, v) < 0.0) n = -n;
    // small waves tilt the normal by a few degrees; exaggerate the tilt so they read on screen
    n = normalize(vec3(n.x * _NormalBoost, n.y, n.z * _NormalBoost));

    float cosView = clamp(dot(n, v), 0.0, 1.0);
    float fresnel = 0.02 + 0.98 * pow(1.0 - cosView, max(_FresnelPower, 0.5));

    vec3 l = -lightDir;
    float ndl = max(dot(n, l), 0.0);
    vec3 body = _Color.rgb * (ambient + lightColor * (0.35 + 0.65 * ndl));

    vec3 r = reflect(-v, n);
    float up = clamp(r.y, 0.0, 1.0);
    // mirrored sky: pale at the horizon, the reflect colour higher up
    vec3 sky = mix(vec3(0.93, 0.96, 1.0), _ReflectColor.rgb * 0.85, sqrt(up));

    float gloss = clamp(_Glossiness, 0.0, 1.0);
    float spec = pow(max(dot(r, l), 0.0), mix(24.0, 640.0, gloss)) * gloss * 1.5;

    vec3 color = mix(body, sky, fresnel) + lightColor * spec;
    color = applyFog(color * _TintColor.rgb, fragPosition);
    float alpha = clamp(mix(_Color.a, 1.0, fresnel) + spec, 0.0, 1.0) * _TintColor.a;
    finalColor = vec4(color, alpha);
}
