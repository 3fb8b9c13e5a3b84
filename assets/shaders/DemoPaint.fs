#version 330
// Demo update pass: the previous content drifts and fades while a rotating brush paints a
// coloured stripe at _DrawPosition.
in vec2 fragTexCoord;
uniform sampler2D _SelfTexture2D;
uniform vec4 _DrawPosition;
uniform float _DrawAngle;
uniform float _BrushHue;
out vec4 finalColor;

vec3 hue(float h)
{
    return clamp(abs(mod(h * 6.0 + vec3(0.0, 4.0, 2.0), 6.0) - 3.0) - 1.0, 0.0, 1.0);
}

void main()
{
    vec2 c = fragTexCoord - 0.5;
    vec2 swirl = vec2(c.y, -c.x) * 0.004;
    vec3 prev = texture(_SelfTexture2D, fragTexCoord + swirl).rgb * 0.992;
    vec2 d = fragTexCoord - _DrawPosition.xy;
    float s = sin(_DrawAngle), k = cos(_DrawAngle);
    vec2 r = vec2(k * d.x - s * d.y, s * d.x + k * d.y);
    float brush = smoothstep(0.09, 0.0, length(r * vec2(1.0, 3.0)));
    vec3 col = mix(prev, hue(_BrushHue), brush);
    finalColor = vec4(max(col, vec3(0.03, 0.03, 0.08)), 1.0);
}
