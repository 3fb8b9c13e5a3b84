#version 330
// Full-screen quad at the far plane, drawn after the opaque meshes so covered pixels are
// rejected by the depth test; vertexPosition spans 0..1.
in vec3 vertexPosition;
out vec2 ndc;
void main()
{
    ndc = vertexPosition.xy * 2.0 - 1.0;
    gl_Position = vec4(ndc, 0.999999, 1.0);
}
