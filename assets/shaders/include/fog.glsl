// Distance fog shared by every surface: linear from fogRange.x to fogRange.y metres from the eye.
#include "include/view.glsl"
uniform vec3 fogColor;
uniform vec2 fogRange;

vec3 applyFog(vec3 color, vec3 p)
{
    float fog = clamp((length(viewPos - p) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
    return mix(color, fogColor, fog);
}
