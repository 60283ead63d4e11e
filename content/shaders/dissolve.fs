#version 330
// Dissolve: only the surface within "_DissolveDistance" of the origin is drawn, with a ragged,
// glowing edge, so an object grows into view as the distance rises.
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
#include "include/lighting.glsl"

uniform mat4 matModel;
uniform float _DissolveDistance = 1000.0;              // radius that is drawn, world units
uniform vec4 _DissolveOrigin = vec4(0.0);              // w = 1: grow from this world point; else from the object's origin
uniform vec4 _DissolveEdgeColor = vec4(1.0, 0.93, 0.72, 1.0);
uniform float _DissolveEdgeWidth = 0.18;
uniform float _DissolveNoise = 0.35;                   // raggedness of the edge, world units

out vec4 finalColor;

void main()
{
    vec3 origin = _DissolveOrigin.w > 0.5 ? _DissolveOrigin.xyz : matModel[3].xyz;
    float d = length(fragPosition - origin) + (noise3(fragPosition * 5.0) - 0.5) * _DissolveNoise;
    float inside = _DissolveDistance - d;
    if (inside < 0.0) discard;

    vec4 base = colDiffuse * fragColor;
    vec3 V = normalize(viewPos - fragPosition);
    vec3 n = surfaceNormal(fragPosition, fragNormal, V);
    vec3 col = shade(base.rgb, n, V);
    float edge = 1.0 - smoothstep(0.0, max(_DissolveEdgeWidth, 1e-4), inside);
    col = mix(col, _DissolveEdgeColor.rgb, edge * _DissolveEdgeColor.a);
    finalColor = vec4(applyFog(col, fragPosition), base.a);
}
