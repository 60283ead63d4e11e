#version 330
// Half-size copy: four filtered taps at the corners of each output texel (a 4 x 4 box).
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec2 texel;                    // source texel size

out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    vec3 c = texture(texture0, uv + texel * vec2(-1.0, -1.0)).rgb + texture(texture0, uv + texel * vec2(1.0, -1.0)).rgb
           + texture(texture0, uv + texel * vec2(-1.0, 1.0)).rgb + texture(texture0, uv + texel * vec2(1.0, 1.0)).rgb;
    finalColor = vec4(c * 0.25, 1.0);
}
