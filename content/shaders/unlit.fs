#version 330
// Unlit: the material colour ("_BaseColor") times the vertex colour, with distance fog.
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
#include "include/shade.glsl"

out vec4 finalColor;

void main()
{
    vec4 base = colDiffuse * fragColor;
    finalColor = vec4(applyFog(base.rgb, fragPosition), base.a);
}
