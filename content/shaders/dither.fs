#version 330
// Dither fade: a screen-door pattern thins the surface out as "_DitherAlpha" falls (1 shown, 0 gone),
// and, when the two distances differ, as the camera comes closer than "_DitherCameraDistanceFrom"
// (fully gone at "_DitherCameraDistanceTo"). Opaque, so it sorts and depth-tests like any solid.
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
#include "include/lighting.glsl"

uniform float _DitherAlpha = 1.0;
uniform float _DitherCameraDistanceFrom = 0.0;
uniform float _DitherCameraDistanceTo = 0.0;

out vec4 finalColor;

float bayer4(vec2 p)
{
    ivec2 i = ivec2(mod(p, 4.0));
    int idx = i.x + i.y * 4;
    const float m[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
    return (m[idx] + 0.5) / 16.0;
}

void main()
{
    float a = clamp(_DitherAlpha, 0.0, 1.0);
    float span = _DitherCameraDistanceFrom - _DitherCameraDistanceTo;
    if (abs(span) > 1e-4)
    {
        float d = length(viewPos - fragPosition);
        a *= clamp((d - _DitherCameraDistanceTo) / span, 0.0, 1.0);
    }
    if (a < 0.999 && a <= bayer4(gl_FragCoord.xy)) discard;

    vec4 base = colDiffuse * fragColor;
    vec3 V = normalize(viewPos - fragPosition);
    vec3 n = surfaceNormal(fragPosition, fragNormal, V);
    finalColor = vec4(applyFog(shade(base.rgb, n, V), fragPosition), base.a);
}
