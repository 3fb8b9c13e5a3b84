#version 330
// Drawn in place of a shader that failed to load, so the mistake shows.
out vec4 finalColor;
void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
