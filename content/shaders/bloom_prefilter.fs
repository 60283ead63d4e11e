#version 330
// Bloom, first step: a half-size copy (of the half-size frame) keeping only what is brighter than
// the threshold, with a soft knee below it. Four filtered taps: a 4 x 4 box.
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec2 texel;                    // source texel size
uniform vec4 curve;                    // threshold, threshold - knee, 2 knee, 0.25 / knee

out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    vec3 c = (texture(texture0, uv + texel * vec2(-1.0, -1.0)).rgb + texture(texture0, uv + texel * vec2(1.0, -1.0)).rgb
            + texture(texture0, uv + texel * vec2(-1.0, 1.0)).rgb + texture(texture0, uv + texel * vec2(1.0, 1.0)).rgb) * 0.25;
    float br = max(c.r, max(c.g, c.b));
    float soft = clamp(br - curve.y, 0.0, curve.z);
    soft = soft * soft * curve.w;
    float contribution = max(soft, br - curve.x) / max(br, 1e-4);
    finalColor = vec4(c * contribution, 1.0);
}
