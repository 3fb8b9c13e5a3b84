#version 330
// Unlit surface: texture times colour and tint, with distance fog.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _TintColor;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;

out vec4 finalColor;

void main()
{
    vec4 c = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * _TintColor * fragColor;
    float fog = clamp((length(viewPos - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
    finalColor = vec4(mix(c.rgb, fogColor, fog), c.a);
}
