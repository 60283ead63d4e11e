#version 330
// Lit per pixel: one warm directional light, a cool sky/ground ambient, a soft rim and fog by
// depth; flat shading from screen-space derivatives. The renderer draws "Lit" meshes per vertex
// (lit_vertex) and keeps this one for the part batches and as the fallback of every shader.
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
#include "include/lighting.glsl"

out vec4 finalColor;

void main()
{
    vec4 base = colDiffuse * fragColor;
    vec3 V = normalize(viewPos - fragPosition);
    vec3 n = surfaceNormal(fragPosition, fragNormal, V);
    finalColor = vec4(applyFog(shade(base.rgb, n, V), fragPosition), base.a);
}
