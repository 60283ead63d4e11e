#version 330
// Bloom, spreading step: one direction of a 9-tap Gaussian, five filtered fetches. The second
// (vertical) pass also blends in the tight quarter-size glow by the scatter, so that the full-size
// add reads a single image.
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform sampler2D tight;               // the quarter-size bright pass
uniform vec2 direction;                // texel size along the blur, times the spread
uniform float scatter;                 // < 0: plain blur pass

out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    // Weights and offsets of a 9-tap Gaussian folded into pairs of filtered taps.
    vec3 c = texture(texture0, uv).rgb * 0.2270270270;
    c += texture(texture0, uv + direction * 1.3846153846).rgb * 0.3162162162;
    c += texture(texture0, uv - direction * 1.3846153846).rgb * 0.3162162162;
    c += texture(texture0, uv + direction * 3.2307692308).rgb * 0.0702702703;
    c += texture(texture0, uv - direction * 3.2307692308).rgb * 0.0702702703;
    if (scatter >= 0.0) c = mix(texture(tight, uv).rgb, c * 1.6, scatter);
    finalColor = vec4(c, 1.0);
}
