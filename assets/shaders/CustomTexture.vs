#version 330
// Update pass of a custom render texture: a quad over the whole target; fragTexCoord is the
// texel's own texture coordinate (0,0 bottom-left), the same space meshes sample it in.
in vec3 vertexPosition;
out vec2 fragTexCoord;
void main()
{
    fragTexCoord = vertexPosition.xy;
    gl_Position = vec4(vertexPosition.xy * 2.0 - 1.0, 0.0, 1.0);
}
