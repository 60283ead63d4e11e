#version 330
// See-through clip: "_IllusionClipOffset" from -1 (nothing drawn) to 0 (all drawn) lets a cloudy
// pattern of the surface through, with a soft shimmer along the clip edge.
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
#include "include/lighting.glsl"

uniform float time;
uniform float _IllusionClipOffset = 0.0;
uniform vec4 _IllusionEdgeColor = vec4(0.80, 0.92, 1.0, 1.0);
uniform float _IllusionScale = 2.2;                    // pattern cells per world unit

out vec4 finalColor;

void main()
{
    float pattern = noise3(fragPosition * _IllusionScale + vec3(0.0, time * 0.15, 0.0)) * 0.75
                  + noise3(fragPosition * _IllusionScale * 3.1) * 0.25;
    float level = 1.0 + _IllusionClipOffset;            // 0 .. 1: share of the surface shown
    float inside = level - pattern;
    if (level < 0.999 && inside < 0.0) discard;

    vec4 base = colDiffuse * fragColor;
    vec3 V = normalize(viewPos - fragPosition);
    vec3 n = surfaceNormal(fragPosition, fragNormal, V);
    vec3 col = shade(base.rgb, n, V);
    float edge = level < 0.999 ? 1.0 - smoothstep(0.0, 0.08, inside) : 0.0;
    col = mix(col, _IllusionEdgeColor.rgb, edge * 0.8);
    finalColor = vec4(applyFog(col, fragPosition), base.a);
}
