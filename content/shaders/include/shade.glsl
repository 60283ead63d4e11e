// The engine's light, ambient, rim and fog: what every lit shader computes, in either stage
// (the lit shader per vertex, the effect shaders per pixel). No derivatives here, so vertex
// stages can include it.
uniform vec4 colDiffuse;        // material colour ("_BaseColor")
uniform vec3 lightDir;          // direction the light travels, world space
uniform vec3 lightColor;        // colour times intensity
uniform vec3 ambientColor;
uniform vec3 viewPos;
uniform vec3 viewDir;           // the camera's forward, world space
uniform vec3 fogColor;
uniform vec2 fogRange;          // start, end distance
uniform float fogEnabled;
uniform float unlit;


// A soft shoulder above 0.85. Clipping each channel alone turns pale colours under a bright sun
// white (a pale mint lawn loses its green); scaling by the brightest channel keeps the hue, and half
// of each keeps whites and saturated colours where they were.
vec3 shoulder(vec3 col)
{
    vec3 over = max(col - 0.85, 0.0);
    vec3 clipped = min(col, 0.85) + 0.15 * (1.0 - exp(-over / 0.15));
    float m = max(max(col.r, col.g), col.b);
    float mapped = min(m, 0.85) + 0.15 * (1.0 - exp(-max(m - 0.85, 0.0) / 0.15));
    vec3 kept = col * (mapped / max(m, 1e-4));
    return mix(clipped, kept, 0.6);
}

vec3 shade(vec3 base, vec3 n, vec3 V)
{
    if (unlit > 0.5) return base;
    vec3 L = normalize(-lightDir);
    float d = dot(n, L);
    float diffuse = mix(max(d, 0.0), clamp((d + 0.3) / 1.3, 0.0, 1.0), 0.4);
    float hemi = 0.5 + 0.5 * n.y;
    vec3 ambient = mix(ambientColor * vec3(0.62, 0.58, 0.60), ambientColor, hemi);
    float rim = pow(1.0 - max(dot(n, V), 0.0), 3.0) * 0.10;
    vec3 col = base * (ambient + lightColor * diffuse) + rim * lightColor;
    return shoulder(col);
}

// Fog goes by depth along the view, not by distance from the eye: depth is linear across a face, so
// a vertex stage can hand it on exactly, however big the face (the lit shader's fog then costs a
// pixel one interpolated value).
float fogDepth(vec3 pos)
{
    return dot(pos - viewPos, viewDir);
}

vec3 applyFogAt(vec3 col, float depth)
{
    if (fogEnabled < 0.5) return col;
    float f = clamp((depth - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    return mix(col, fogColor, f * (2.0 - f));
}

vec3 applyFog(vec3 col, vec3 pos)
{
    return applyFogAt(col, fogDepth(pos));
}

