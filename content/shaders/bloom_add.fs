#version 330
// Bloom, last step: the glow, tinted and scaled, for adding over the view.
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec3 tint;                     // tint times intensity times the volume's weight

out vec4 finalColor;

void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb * tint;
    // Most of the view has no glow: leave those pixels alone rather than blend nothing into them.
    if (max(c.r, max(c.g, c.b)) < 0.002) discard;
    finalColor = vec4(c, 0.0);
}
