#version 330
// The finished view: the frame, blended towards its blurred copy where out of focus, plus bloom.
// post_composite_smooth.fs is this with the frame's edges smoothed on the way, in the same pass.
#include "include/fxaa.glsl"
in vec2 fragTexCoord;

uniform sampler2D texture0;            // the frame
uniform sampler2D bloomTex;
uniform sampler2D dofTex;              // blurred half-size frame, circle of confusion in alpha
uniform float bloomOn;
uniform vec3 bloomTint;                // tint times intensity
uniform float dofOn;
uniform float weight;                  // the volume's weight
uniform vec2 texel;                    // 1 / frame size in pixels (edge smoothing)

out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
#ifdef SMOOTH_EDGES
    vec3 col = fxaa(texture0, uv, texel);
#else
    vec3 col = texture(texture0, uv).rgb;
#endif
    vec3 post = col;
    if (dofOn > 0.5)
    {
        vec4 b = texture(dofTex, uv);
        post = mix(post, b.rgb, smoothstep(0.05, 0.5, b.a));
    }
    if (bloomOn > 0.5) post += texture(bloomTex, uv).rgb * bloomTint;
    finalColor = vec4(mix(col, post, weight), 1.0);
}
