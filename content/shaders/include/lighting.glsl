// Shared by the lit family (dissolve, dither, illusion): the engine's light, ambient, rim and fog,
// the same as lit.fs. Include it after the 'in' declarations.
uniform vec4 colDiffuse;        // material colour ("_BaseColor")
uniform vec3 lightDir;          // direction the light travels, world space
uniform vec3 lightColor;        // colour times intensity
uniform vec3 ambientColor;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;          // start, end distance
uniform float fogEnabled;
uniform float unlit;
uniform float flatShading;

// The face's own normal from derivatives when flat shading; a visible face looks at the eye.
vec3 surfaceNormal(vec3 pos, vec3 vertexNormal, vec3 V)
{
    vec3 n = normalize(vertexNormal);
    if (flatShading > 0.5)
    {
        vec3 fn = cross(dFdx(pos), dFdy(pos));
        if (dot(fn, fn) > 1e-14)
        {
            fn = normalize(fn);
            n = dot(fn, V) < 0.0 ? -fn : fn;
        }
    }
    return n;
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
    vec3 over = max(col - 0.85, 0.0);
    return min(col, 0.85) + 0.15 * (1.0 - exp(-over / 0.15));
}

vec3 applyFog(vec3 col, vec3 pos)
{
    if (fogEnabled < 0.5) return col;
    float dist = length(viewPos - pos);
    float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    return mix(col, fogColor, f * (2.0 - f));
}

// Cheap value noise in 3D, 0..1.
float hash31(vec3 p)
{
    p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

float noise3(vec3 x)
{
    vec3 i = floor(x), f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(hash31(i), hash31(i + vec3(1, 0, 0)), f.x), mix(hash31(i + vec3(0, 1, 0)), hash31(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(hash31(i + vec3(0, 0, 1)), hash31(i + vec3(1, 0, 1)), f.x), mix(hash31(i + vec3(0, 1, 1)), hash31(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}
