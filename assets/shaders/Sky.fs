#version 330
// Sky gradient by the view ray's height: bottom, horizon, top.
in vec2 ndc;
uniform vec3 camForward;
uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 skyBottom;
out vec4 finalColor;
void main()
{
    vec3 dir = normalize(camForward + ndc.x * camRight + ndc.y * camUp);
    float y = dir.y;
    vec3 c = y >= 0.0 ? mix(skyHorizon, skyTop, pow(y, 0.55)) : mix(skyHorizon, skyBottom, pow(-y, 0.35));
    finalColor = vec4(c, 1.0);
}
