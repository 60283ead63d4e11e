#version 330
// Blur for copies between images (material "Blur-5"): five taps, the centre and four diagonal
// neighbours between texels, so with filtering each output pixel averages a 4 x 4 patch.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;       // 1/w, 1/h, w, h of the source
uniform float _BlurSpread = 1.0;       // offset of the outer taps, in source texels

out vec4 finalColor;

void main()
{
    vec2 o = _MainTex_TexelSize.xy * (0.5 + _BlurSpread);
    vec2 uv = fragTexCoord;
    vec4 c = texture(texture0, uv) * 0.2
           + texture(texture0, uv + vec2(-o.x, -o.y)) * 0.2
           + texture(texture0, uv + vec2( o.x, -o.y)) * 0.2
           + texture(texture0, uv + vec2(-o.x,  o.y)) * 0.2
           + texture(texture0, uv + vec2( o.x,  o.y)) * 0.2;
    finalColor = vec4(c.rgb, 1.0) * fragColor;
}
