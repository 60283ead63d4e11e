#version 330
// Unlit: the material colour ("_BaseColor") times the vertex colour, with distance fog.
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform float fogEnabled;

out vec4 finalColor;

void main()
{
    vec4 base = colDiffuse * fragColor;
    vec3 col = base.rgb;
    if (fogEnabled > 0.5)
    {
        float dist = length(viewPos - fragPosition);
        float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        col = mix(col, fogColor, f * (2.0 - f));
    }
    finalColor = vec4(col, base.a);
}
