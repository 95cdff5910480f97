#version 330
// Shared vertex stage of the mesh shaders. The host compiles it twice: plain (raylib's mvp
// already holds the model matrix) and with INSTANCED defined, where each instance's matrix
// arrives as an attribute and its colour rides in the matrix's unused bottom row; the floats a
// shader takes per instance arrive in instanceData.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 mvp;
#ifdef INSTANCED
in mat4 instanceTransform;
in vec4 instanceData;
#else
uniform mat4 matModel;
uniform mat4 matNormal;
#endif

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragInstanceColor;
out vec4 fragInstanceData;

void main()
{
#ifdef INSTANCED
    mat4 model = instanceTransform;
    fragInstanceColor = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
    fragInstanceData = instanceData;
    model[0][3] = 0.0;
    model[1][3] = 0.0;
    model[2][3] = 0.0;
    model[3][3] = 1.0;
    fragNormal = normalize(mat3(model) * vertexNormal);
    gl_Position = mvp * model * vec4(vertexPosition, 1.0);
#else
    mat4 model = matModel;
    fragInstanceColor = vec4(1.0);
    fragInstanceData = vec4(0.0);
    fragNormal = normalize(mat3(matNormal) * vertexNormal);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragPosition = vec3(model * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
}
