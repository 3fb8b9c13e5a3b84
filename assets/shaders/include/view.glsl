// The eye position in world space, shared by lighting and fog.
uniform vec3 viewPos;
