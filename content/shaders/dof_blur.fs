#version 330
// Depth of field, blur step at half size: a disc of taps whose radius follows each pixel's
// circle of confusion; taps sharper than the pixel count less, so in-focus edges do not smear
// over a blurred background. The circle of confusion goes out in alpha.
in vec2 fragTexCoord;

uniform sampler2D texture0;            // half-size frame
uniform sampler2D depthTex;            // full-size depth
uniform vec2 texel;                    // half-size texel
uniform vec4 focus;                    // focus distance, focus range, near, far
uniform float maxRadius;               // in half-size pixels
uniform float nearBlur;                // 1: blur nearer than the focus too

out vec4 finalColor;

float coc(vec2 uv)
{
    float z = texture(depthTex, uv).r * 2.0 - 1.0;
    float d = 2.0 * focus.z * focus.w / (focus.w + focus.z - z * (focus.w - focus.z));
    float c = (d - focus.x) / max(focus.y, 1e-3);
    return clamp(nearBlur > 0.5 ? abs(c) : c, 0.0, 1.0);
}

void main()
{
    vec2 uv = fragTexCoord;
    float c0 = coc(uv);
    vec3 sum = texture(texture0, uv).rgb;
    float wsum = 1.0;
    if (c0 > 0.02)
    {
        const float golden = 2.39996323;
        for (int i = 1; i < 14; i++)
        {
            float r = sqrt(float(i) / 13.0);
            float a = float(i) * golden;
            vec2 o = vec2(cos(a), sin(a)) * r * c0 * maxRadius * texel;
            float ci = coc(uv + o);
            float w = clamp(ci * 1.5 + 0.1, 0.0, 1.0);
            sum += texture(texture0, uv + o).rgb * w;
            wsum += w;
        }
    }
    finalColor = vec4(sum / wsum, c0);
}
