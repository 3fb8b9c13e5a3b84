#version 330
// Unlit surface: texture times colour and tint, with distance fog.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _TintColor;
#include "include/fog.glsl"

out vec4 finalColor;

void main()
{
    vec4 c = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * _TintColor * fragColor;
    finalColor = vec4(applyFog(c.rgb, fragPosition), c.a);
}
