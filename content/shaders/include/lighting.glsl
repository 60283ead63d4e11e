// Shared by the per-pixel lit family (dissolve, dither, illusion). Include it after the 'in'
// declarations.
#include "shade.glsl"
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
