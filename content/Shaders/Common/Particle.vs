#version 330
// Particles are always instanced: the host fills one matrix per particle (billboard or mesh
// pose) with the particle's colour in the matrix's unused bottom row.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in mat4 instanceTransform;

uniform mat4 mvp;

out vec2 fragTexCoord;
out vec4 fragInstanceColor;
out vec3 fragNormal;

void main()
{
    mat4 model = instanceTransform;
    fragInstanceColor = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
    model[0][3] = 0.0;
    model[1][3] = 0.0;
    model[2][3] = 0.0;
    model[3][3] = 1.0;
    fragTexCoord = vertexTexCoord;
    fragNormal = mat3(model) * vertexNormal;
    gl_Position = mvp * model * vec4(vertexPosition, 1.0);
}
