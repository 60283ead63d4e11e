#version 330
// Lit: one warm directional light, a cool sky/ground ambient, a soft rim and distance fog.
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 colDiffuse;        // material colour (raylib sets it per draw)
uniform vec3 lightDir;          // direction the light travels, world space
uniform vec3 lightColor;        // colour times intensity
uniform vec3 ambientColor;      // sky-side ambient; the ground side is darker
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;          // start, end distance
uniform float fogEnabled;
uniform float unlit;            // 1: colour and fog only
uniform float flatShading;      // 1: one normal per triangle from screen-space derivatives; 0: vertex normals

out vec4 finalColor;

void main()
{
    vec4 base = colDiffuse * fragColor;
    vec3 V = normalize(viewPos - fragPosition);
    vec3 n = normalize(fragNormal);
    if (flatShading > 0.5)
    {
        // The face's own normal; whichever way the derivatives wind, a visible face looks at the eye.
        vec3 fn = cross(dFdx(fragPosition), dFdy(fragPosition));
        if (dot(fn, fn) > 1e-14)
        {
            fn = normalize(fn);
            n = dot(fn, V) < 0.0 ? -fn : fn;
        }
    }

    vec3 col = base.rgb;
    if (unlit < 0.5)
    {
        vec3 L = normalize(-lightDir);
        float d = dot(n, L);
        // A little wrap keeps the shadow side from going flat and grey.
        float diffuse = mix(max(d, 0.0), clamp((d + 0.3) / 1.3, 0.0, 1.0), 0.4);
        float hemi = 0.5 + 0.5 * n.y;
        vec3 ambient = mix(ambientColor * vec3(0.62, 0.58, 0.60), ambientColor, hemi);
        float rim = pow(1.0 - max(dot(n, V), 0.0), 3.0) * 0.10;
        col = base.rgb * (ambient + lightColor * diffuse) + rim * lightColor;
        // A soft shoulder instead of clipping: bright pastels keep their hue when light and
        // ambient add up past white.
        vec3 over = max(col - 0.85, 0.0);
        col = min(col, 0.85) + 0.15 * (1.0 - exp(-over / 0.15));
    }

    if (fogEnabled > 0.5)
    {
        float dist = length(viewPos - fragPosition);
        float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        col = mix(col, fogColor, f * (2.0 - f));
    }
    finalColor = vec4(col, base.a);
}
