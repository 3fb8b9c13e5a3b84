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
    // one pow for both halves: a software rasteriser would work out both sides of a choice
    bool up = y >= 0.0;
    float t = pow(abs(y), up ? 0.55 : 0.35);
    vec3 c = mix(skyHorizon, up ? skyTop : skyBottom, t);
    finalColor = vec4(c, 1.0);
}
