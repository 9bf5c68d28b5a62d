#version 330
// Shadow pass: depth only, from the sun.
in vec3 vertexPosition;
// A fixed location above raylib's mesh attributes: both shaders share one vertex array per mesh, and a
// linker-chosen location would overwrite the mesh's own attribute bindings in it.
#ifndef MERGED
layout(location = 10) in mat4 instanceTransform;
#endif
uniform mat4 mvp;

void main()
{
#ifdef MERGED
    // Merged casters arrive in world space already.
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#else
    gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
#endif
}
