#version 330
// Instanced surfaces: one draw per (mesh, material) with a world matrix per instance, or (MERGED) many faceted
// surfaces already moved into world space. Variants as in lit.fs.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
// A fixed location above raylib's mesh attributes: both shaders share one vertex array per mesh, and a
// linker-chosen location would overwrite the mesh's own attribute bindings in it.
#ifndef MERGED
layout(location = 10) in mat4 instanceTransform;
#endif

uniform mat4 mvp;        // view then projection (the instance carries the model part)
#if !defined(UNLIT) && !defined(FACETED)
out vec3 fragNormal;
#endif
#if defined(FOG) || defined(FACETED)
// Fog and the faceted normal work from the world position in the fragment shader.
out vec3 fragPosition;
#endif
#ifdef TEXTURED
out vec2 fragTexCoord;
#endif
#ifdef SHADOWS
// The sun's projection is orthographic, so its coordinates interpolate exactly: worked out per vertex (one
// thread) instead of per pixel (a matrix product for every pixel of the ground). Merged surfaces (small troop
// parts, few pixels each, many triangles) work them out per pixel from the world position instead: the software
// renderer sets up every interpolated value per triangle on the drawing thread, which is the busier one.
uniform mat4 lightVP;
#ifndef MERGED
out vec3 shadowCoord;
#endif
#endif
#ifdef MERGED
// A merged surface's corners of one face share its colour: not interpolated, which the software renderer's
// triangle set-up (on the drawing thread) feels more than the pixels do.
flat out vec4 fragColor;
#else
out vec4 fragColor;
#endif

void main()
{
#ifdef MERGED
    // Merged surfaces arrive in world space already (and faceted: no normal to turn).
    vec4 world = vec4(vertexPosition, 1.0);
#else
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
#endif
#ifdef TEXTURED
    fragTexCoord = vertexTexCoord;
#endif
    fragColor = vertexColor;
#if !defined(UNLIT) && !defined(FACETED)
    // Normals under non-uniform scale (stretched boxes are common in our models): for a rotation times a scale,
    // the inverse transpose is the matrix itself with each axis divided by its squared length, far cheaper than
    // inverse() on a software renderer, where vertex shading runs on one thread.
    mat3 m = mat3(instanceTransform);
    vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
    fragNormal = normalize(m * (vertexNormal / s2));
#endif
#if defined(FOG) || defined(FACETED)
    fragPosition = world.xyz;
#endif
#ifdef SHADOWS
#ifndef MERGED
    shadowCoord = (lightVP * world).xyz * 0.5 + 0.5;
#endif
#endif
    gl_Position = mvp * world;
}
