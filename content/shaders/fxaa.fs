#version 330
// Edge smoothing of the finished frame at the high quality level (see include/fxaa.glsl).
#include "include/fxaa.glsl"
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 texel;             // 1 / frame size in pixels

out vec4 finalColor;

void main() { finalColor = vec4(fxaa(texture0, fragTexCoord, texel), 1.0); }
