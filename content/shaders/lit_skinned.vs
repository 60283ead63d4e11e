#version 330
// Lit for a part batch: one merged mesh of a character's rigid parts. Each vertex sits in its own
// part's space and names the part in vertexTexCoord2.x; the part's local-to-world matrix places it
// (all zero: the part draws on its own this frame, so its triangles are dropped). The light is
// worked out per pixel (lit_skinned.fs), so the corners of a part's faces stay shared: software GL
// shades vertices on the main thread and pixels on its workers, and characters cover few pixels.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec2 vertexTexCoord2;

uniform mat4 partMatrices[56];  // PartBatch.MaxParts
uniform mat4 viewProjection;

out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragColor;

void main()
{
    mat4 model = partMatrices[int(vertexTexCoord2.x + 0.5)];
    if (model[3][3] < 0.5)
    {
        // Outside the clip volume on one side: the whole triangle is rejected before rasterising.
        gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
        fragPosition = vec3(0.0); fragNormal = vec3(0.0, 1.0, 0.0); fragColor = vec4(0.0);
        return;
    }
    vec4 world = model * vec4(vertexPosition, 1.0);
    // The inverse transpose up to a scale (normalised anyway): the cofactors, signed by the determinant.
    mat3 m = mat3(model);
    vec3 c0 = cross(m[1], m[2]);
    fragNormal = (mat3(c0, cross(m[2], m[0]), cross(m[0], m[1])) * sign(dot(m[0], c0))) * vertexNormal;
    fragPosition = world.xyz;
    fragColor = vertexColor;
    gl_Position = viewProjection * world;
}
