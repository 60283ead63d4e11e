#version 330
// Edge smoothing of the finished frame: finds the local edge direction from luma and blends
// along it. Runs only at the high quality level. The five luma taps fetch texels unfiltered (they
// sit on texel centres): software GL pays dearly for every filtered fetch.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 texel;             // 1 / frame size in pixels

out vec4 finalColor;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    vec2 uv = fragTexCoord;
    ivec2 c = ivec2(uv / texel);
    vec3 m = texelFetch(texture0, c, 0).rgb;
    float lNW = luma(texelFetch(texture0, c + ivec2(-1, -1), 0).rgb);
    float lNE = luma(texelFetch(texture0, c + ivec2(1, -1), 0).rgb);
    float lSW = luma(texelFetch(texture0, c + ivec2(-1, 1), 0).rgb);
    float lSE = luma(texelFetch(texture0, c + ivec2(1, 1), 0).rgb);
    float lM = luma(m);
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    if (lMax - lMin < max(0.04, lMax * 0.125)) { finalColor = vec4(m, 1.0); return; }

    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;

    vec3 a = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
    float lB = luma(b);
    finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
}
