#version 330
// Mud or snow ground: the lit mesh stage of Standard.vs. Untouched mud stands _TrackDepth above
// the mesh (which is also the patch's collider, so tyres look sunk in), a full track is pressed
// down to the mesh itself, and the mud pushed out of a track rises into a low rim (from the mean
// pressing around, which the height map's update pass keeps in green). Towards the
// patch's border the layer thins out so it meets the ground around it.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 lightVP;

uniform sampler2D _HeightMap;
uniform float _TrackDepth;
uniform float _RimHeight;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;
out vec4 fragLightPos;
out vec3 fragAxisU;
out vec3 fragAxisV;

void main()
{
    // red: the pressing here; green: the mean pressing a few texels around (the update pass's work)
    vec2 pressing = textureLod(_HeightMap, vertexTexCoord, 0.0).rg;
    float h = pressing.x;
    float rim = max(pressing.y - h, 0.0) * _RimHeight;
    vec2 border = min(vertexTexCoord, 1.0 - vertexTexCoord);
    float edge = smoothstep(0.0, 0.04, min(border.x, border.y));
    vec3 local = vertexPosition + normalize(vertexNormal) * ((1.0 - h) * edge + rim) * _TrackDepth;

    vec4 world = matModel * vec4(local, 1.0);
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragColor = vertexColor;
    fragLightPos = lightVP * world;
    // world directions of growing u and v (the patch is a plane grid: u along x, v along z)
    fragAxisU = normalize(mat3(matModel) * vec3(1.0, 0.0, 0.0));
    fragAxisV = normalize(mat3(matModel) * vec3(0.0, 0.0, 1.0));
    gl_Position = mvp * vec4(local, 1.0);
}
