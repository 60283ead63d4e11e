#version 330
// Lit per pixel: one warm directional light, a cool sky/ground ambient, a soft rim and fog by
// depth; flat shading from screen-space derivatives. The renderer draws "Lit" meshes per vertex
// (lit_vertex) and keeps this one for the part batches and as the fallback of every shader.
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
#include "include/lighting.glsl"
// The see-through pass draws the followed character again where scenery hides it: a checker of its
// pixels replaces the scenery's, so whatever stands between the camera and the character fades out by
// a dither. Its depth is pulled toward the camera by a margin and tested "behind": only what stands
// well in front of the character is dithered, never the character's own parts.
uniform vec4 seeThroughPass;    // x: 1 in the pass; y: margin in world units; z, w: near and far planes

out vec4 finalColor;

void main()
{
    float depth = gl_FragCoord.z;
    if (seeThroughPass.x > 0.5)
    {
        ivec2 c = ivec2(gl_FragCoord.xy) & 1;
        if (c.x == c.y) discard;
        float n = seeThroughPass.z, f = seeThroughPass.w;
        float d = 2.0 * n * f / ((f + n) - (depth * 2.0 - 1.0) * (f - n));
        d = max(d - seeThroughPass.y, n);
        depth = ((f + n) - 2.0 * n * f / d) / (f - n) * 0.5 + 0.5;
    }
    gl_FragDepth = depth;
    vec4 base = colDiffuse * fragColor;
    vec3 V = normalize(viewPos - fragPosition);
    vec3 n = surfaceNormal(fragPosition, fragNormal, V);
    finalColor = vec4(applyFog(shade(base.rgb, n, V), fragPosition), base.a);
}
