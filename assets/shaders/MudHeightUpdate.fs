#version 330
// Update pass of a mud or snow track height map (red: how far the ground is pressed, 0 untouched
// to 1 a full track). Each pass first lets the whole map recover by _RestoreAmount (a fraction of
// the full range; 0 on most passes), then stamps one tyre print: a soft-edged rectangle centred on
// _DrawPosition (texture space) and turned by _DrawAngle (the tyre's yaw in radians). Each pass
// runs with the values set when it was requested. The host hands over _PassCount passes at once,
// each one's values in the _Pass arrays, and they are applied here in order: the same sums as one
// draw per pass, for one draw. Green holds the mean pressing RIM_TEXELS texels either way, which the
// ground's rim rises from: worked out here once per texel, the ground's vertex stage reads one texel.
in vec2 fragTexCoord;
uniform sampler2D _SelfTexture2D;
uniform int _PassCount;
uniform vec4 _DrawPosition_Pass[PASS_BATCH];
uniform float _DrawAngle_Pass[PASS_BATCH];
uniform float _RestoreAmount_Pass[PASS_BATCH];
uniform vec4 _BrushSize;  // x: half width across the track, y: half length along it, metres
uniform vec4 _PatchSize;  // metres covered by u and by v
out vec4 finalColor;

const int RIM_TEXELS = 6;

// a print turned by the angle of sine s and cosine c
float print(vec2 uv, vec2 at, float s, float c)
{
    // work in metres so the print keeps its shape on a patch that is not square
    vec2 d = (uv - at) * max(_PatchSize.xy, vec2(1e-3));
    // a yaw turns +v (world +z) towards +u (world +x): across = (c, -s), along = (s, c)
    vec2 local = vec2(c * d.x - s * d.y, s * d.x + c * d.y);
    vec2 q = abs(local) / max(_BrushSize.xy, vec2(1e-3));
    float across = 1.0 - smoothstep(0.75, 1.0, q.x);
    float along = 1.0 - smoothstep(0.5, 1.0, q.y);
    return across * along;
}

// one pass at one texel: recover, then press
float pass(float pressed, vec2 uv, vec2 at, float s, float c, float restore)
{
    return max(max(pressed - restore, 0.0), print(uv, at, s, c));
}

void main()
{
    // this texel and the ones RIM_TEXELS away each way (the edge texel beyond the border)
    ivec2 size = textureSize(_SelfTexture2D, 0);
    ivec2 here = ivec2(gl_FragCoord.xy);
    ivec2 xp = clamp(here + ivec2(RIM_TEXELS, 0), ivec2(0), size - 1), xn = clamp(here - ivec2(RIM_TEXELS, 0), ivec2(0), size - 1);
    ivec2 yp = clamp(here + ivec2(0, RIM_TEXELS), ivec2(0), size - 1), yn = clamp(here - ivec2(0, RIM_TEXELS), ivec2(0), size - 1);
    vec2 texel = 1.0 / vec2(size);
    vec2 uv0 = fragTexCoord, uv1 = (vec2(xp) + 0.5) * texel, uv2 = (vec2(xn) + 0.5) * texel, uv3 = (vec2(yp) + 0.5) * texel, uv4 = (vec2(yn) + 0.5) * texel;
    float p0 = texelFetch(_SelfTexture2D, here, 0).r, p1 = texelFetch(_SelfTexture2D, xp, 0).r, p2 = texelFetch(_SelfTexture2D, xn, 0).r;
    float p3 = texelFetch(_SelfTexture2D, yp, 0).r, p4 = texelFetch(_SelfTexture2D, yn, 0).r;
    for (int i = 0; i < _PassCount; i++)
    {
        vec2 at = _DrawPosition_Pass[i].xy;
        float s = sin(_DrawAngle_Pass[i]), c = cos(_DrawAngle_Pass[i]), restore = _RestoreAmount_Pass[i];
        p0 = pass(p0, uv0, at, s, c, restore);
        p1 = pass(p1, uv1, at, s, c, restore);
        p2 = pass(p2, uv2, at, s, c, restore);
        p3 = pass(p3, uv3, at, s, c, restore);
        p4 = pass(p4, uv4, at, s, c, restore);
    }
    finalColor = vec4(p0, 0.25 * (p1 + p2 + p3 + p4), 0.0, 1.0);
}
