// Edge smoothing of a finished frame: finds the local edge direction from luma and blends along it.
// The five luma taps fetch texels unfiltered (they sit on texel centres): software GL pays dearly
// for every filtered fetch.

float fxaaLuma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

// The smoothed colour of tex at uv; texel is 1 / its size in pixels.
vec3 fxaa(sampler2D tex, vec2 uv, vec2 texel)
{
    ivec2 c = ivec2(uv / texel);
    vec3 m = texelFetch(tex, c, 0).rgb;
    float lNW = fxaaLuma(texelFetch(tex, c + ivec2(-1, -1), 0).rgb);
    float lNE = fxaaLuma(texelFetch(tex, c + ivec2(1, -1), 0).rgb);
    float lSW = fxaaLuma(texelFetch(tex, c + ivec2(-1, 1), 0).rgb);
    float lSE = fxaaLuma(texelFetch(tex, c + ivec2(1, 1), 0).rgb);
    float lM = fxaaLuma(m);
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    if (lMax - lMin < max(0.04, lMax * 0.125)) return m;

    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;

    vec3 a = 0.5 * (texture(tex, uv - dir / 6.0).rgb + texture(tex, uv + dir / 6.0).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(tex, uv - dir * 0.5).rgb + texture(tex, uv + dir * 0.5).rgb);
    float lB = fxaaLuma(b);
    return (lB < lMin || lB > lMax) ? a : b;
}
