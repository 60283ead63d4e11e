#version 330
// Lit per vertex, what the renderer draws "Lit" meshes with: the light is worked out per vertex,
// and so is the depth the fog goes by (exact across a face, see fogDepth). Software GL pays per
// pixel far more than per corner, even for small faces. For flat shading the renderer draws a copy
// of the mesh whose provoking corner of each face carries the face's normal, and the face takes
// that corner's light unblended.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 viewProjection;    // set once per camera; with matModel it saves a matrix per draw
#include "include/shade.glsl"

out float fragFogDepth;
out vec4 fragLit;               // lit colour and alpha, blended across the face (smooth shading)
flat out vec4 fragLitFlat;      // the same, from the face's provoking corner (flat shading)

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragFogDepth = fogDepth(world.xyz);
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    vec4 base = colDiffuse * vertexColor;
    fragLit = vec4(shade(base.rgb, n, normalize(viewPos - world.xyz)), base.a);
    fragLitFlat = fragLit;
    gl_Position = viewProjection * world;
}
