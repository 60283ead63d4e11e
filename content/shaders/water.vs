#version 330
// Water: the surface rolls with a few crossing sine waves, phased by world position; slow bands of
// deeper and lighter colour drift across it, and a finer ripple tilts the light (worked out per corner,
// as software GL pays per pixel far more).
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 matModel;
uniform mat4 viewProjection;
uniform float time;
uniform float _WaveHeight;      // world units; 0 means the default
uniform float _WaveScale;       // waves per unit; 0 means the default

out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragColor;
out vec2 fragTilt;

void main()
{
    float amp = _WaveHeight > 0.0 ? _WaveHeight : 0.07;
    float k = _WaveScale > 0.0 ? _WaveScale : 0.9;
    vec3 w = vec3(matModel * vec4(vertexPosition, 1.0));
    float h = 0.6 * sin(w.x * k + time * 1.3)
            + 0.4 * sin(w.z * k * 1.3 - time * 1.1)
            + 0.3 * sin((w.x + w.z) * k * 0.7 + time * 0.8);
    vec3 p = vertexPosition + vec3(0.0, h * amp, 0.0);
    vec4 world = matModel * vec4(p, 1.0);
    fragPosition = world.xyz;
    fragNormal = vec3(0.0, 1.0, 0.0);
    float band = sin(world.x * 0.21 + world.z * 0.13 + time * 0.35) * sin(world.z * 0.17 - time * 0.27);
    fragColor = vec4(vertexColor.rgb * (1.0 + 0.07 * band), vertexColor.a);
    // Slow enough to be sampled by the swell's 4-unit corners.
    fragTilt = vec2(cos(world.x * 0.55 + world.z * 0.2 + time * 1.2), cos(world.z * 0.5 - world.x * 0.25 - time * 1.0)) * 0.08;
    gl_Position = viewProjection * world;
}
