#version 330
// Lit per vertex: light from the vertex stage; only the fog is per pixel (big faces span long distances).
in vec3 fragPosition;
in vec4 fragLit;
flat in vec4 fragLitFlat;
uniform float faceShading;      // 1: flat shading, the light of the face's provoking corner
#include "include/shade.glsl"

out vec4 finalColor;

void main()
{
    vec4 lit = faceShading > 0.5 ? fragLitFlat : fragLit;
    finalColor = vec4(applyFog(lit.rgb, fragPosition), lit.a);
}
