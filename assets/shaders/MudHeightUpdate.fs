#version 330
// Update pass of a mud or snow track height map (red: how far the ground is pressed, 0 untouched
// to 1 a full track). Each pass first lets the whole map recover by _RestoreAmount (a fraction of
// the full range; 0 on most passes), then stamps one tyre print: a soft-edged rectangle centred on
// _DrawPosition (texture space) and turned by _DrawAngle (the tyre's yaw in radians). Each pass
// runs with the values set when it was requested.
in vec2 fragTexCoord;
uniform sampler2D _SelfTexture2D;
uniform vec4 _DrawPosition;
uniform float _DrawAngle;
uniform float _RestoreAmount;
uniform vec4 _BrushSize;  // x: half width across the track, y: half length along it, metres
uniform vec4 _PatchSize;  // metres covered by u and by v
out vec4 finalColor;

float print(vec2 at, float angle)
{
    // work in metres so the print keeps its shape on a patch that is not square
    vec2 d = (fragTexCoord - at) * max(_PatchSize.xy, vec2(1e-3));
    float s = sin(angle), c = cos(angle);
    // a yaw turns +v (world +z) towards +u (world +x): across = (c, -s), along = (s, c)
    vec2 local = vec2(c * d.x - s * d.y, s * d.x + c * d.y);
    vec2 q = abs(local) / max(_BrushSize.xy, vec2(1e-3));
    float across = 1.0 - smoothstep(0.75, 1.0, q.x);
    float along = 1.0 - smoothstep(0.5, 1.0, q.y);
    return across * along;
}

void main()
{
    float pressed = max(texture(_SelfTexture2D, fragTexCoord).r - _RestoreAmount, 0.0);
    pressed = max(pressed, print(_DrawPosition.xy, _DrawAngle));
    finalColor = vec4(pressed, 0.0, 0.0, 1.0);
}
