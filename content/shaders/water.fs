#version 330
// Water: faceted surface tilted by the vertex stage's ripple, sky tint at grazing angles, sun glints, fog.
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragTilt;

uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform float fogEnabled;

out vec4 finalColor;

void main()
{
    vec4 base = colDiffuse * fragColor;
    vec3 V = normalize(viewPos - fragPosition);
    vec3 n = cross(dFdx(fragPosition), dFdy(fragPosition));
    n = dot(n, n) > 1e-14 ? normalize(n) : vec3(0.0, 1.0, 0.0);
    if (dot(n, V) < 0.0) n = -n;
    // The ripple from the vertex stage tilts the facet a little, so the glints and the sky tint move.
    n = normalize(n + vec3(fragTilt.x, 0.0, fragTilt.y));

    vec3 L = normalize(-lightDir);
    float diffuse = clamp((dot(n, L) + 0.3) / 1.3, 0.0, 1.0);
    vec3 col = base.rgb * (ambientColor + lightColor * diffuse * 0.8);
    float fresnel = pow(1.0 - max(dot(n, V), 0.0), 3.0);
    col = mix(col, fogColor, fresnel * 0.45);
    float glint = pow(max(dot(reflect(-L, n), V), 0.0), 60.0);
    col += lightColor * glint * 0.55;
    col = min(col, 0.85) + 0.15 * (1.0 - exp(-max(col - 0.85, 0.0) / 0.15));

    if (fogEnabled > 0.5)
    {
        float dist = length(viewPos - fragPosition);
        float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        col = mix(col, fogColor, f * (2.0 - f));
    }
    finalColor = vec4(col, max(base.a, glint));
}
