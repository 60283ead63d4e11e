#version 330
// Lit per vertex: light and fog depth from the vertex stage; the fog is applied per pixel.
in float fragFogDepth;
in vec4 fragLit;
flat in vec4 fragLitFlat;
uniform float faceShading;      // 1: flat shading, the light of the face's provoking corner
#include "include/shade.glsl"

out vec4 finalColor;

void main()
{
    vec4 lit = faceShading > 0.5 ? fragLitFlat : fragLit;
    finalColor = vec4(applyFogAt(lit.rgb, fragFogDepth), lit.a);
}
