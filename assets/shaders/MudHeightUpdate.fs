#version 330
// Update pass of a mud or snow track height map (red: how far the ground is pressed, 0 untouched
// to 1 a full track). Each pass first lets the whole map recover by _RestoreAmount (a fraction of
// the full range; 0 on most passes), then stamps one tyre print: a soft-edged rectangle centred on
// _DrawPosition (texture space) and turned by _DrawAngle (the tyre's yaw in radians). Each pass
// runs with the values set when it was requested. The host hands over _PassCount passes at once,
// each one's values in the _Pass arrays, and they are applied here in order: the same sums as one
// draw per pass, for one draw.
in vec2 fragTexCoord;
uniform sampler2D _SelfTexture2D;
uniform int _PassCount;
uniform vec4 _DrawPosition_Pass[PASS_BATCH];
uniform float _DrawAngle_Pass[PASS_BATCH];
uniform float _RestoreAmount_Pass[PASS_BATCH];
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
    float pressed = texture(_SelfTexture2D, fragTexCoord).r;
    for (int i = 0; i < _PassCount; i++)
    {
        pressed = max(pressed - _RestoreAmount_Pass[i], 0.0);
        pressed = max(pressed, print(_DrawPosition_Pass[i].xy, _DrawAngle_Pass[i]));
    }
    finalColor = vec4(pressed, 0.0, 0.0, 1.0);
}
