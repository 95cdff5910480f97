#version 330
// The body's vertex stage with a glitch: while _GlitchEnabled is set, thin horizontal slices of
// the figure jump sideways in world space, a new set every few hundredths of a real second, so it
// flickers even when bullet time has nearly frozen the world. Instanced, the two values arrive as
// the instance's first two data floats (the order the fragment stage lists them in).
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform float _UnscaledTime;
#ifdef INSTANCED
in mat4 instanceTransform;
in vec4 instanceData;
#else
uniform mat4 matModel;
uniform mat4 matNormal;
uniform float _GlitchEnabled;
uniform float _NoiseIntensity;
#endif

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragInstanceColor;
out vec4 fragInstanceData;

float sliceHash(float n)
{
    return fract(sin(n * 12.9898) * 43758.5453);
}

// Sideways jump, world units, of the slice a world height falls in at this moment.
vec3 glitchShift(vec3 world, float enabled, float intensity)
{
#ifndef GLITCH
    return vec3(0.0);
#else
    if (enabled < 0.5)
    {
        return vec3(0.0);
    }

    float tick = floor(_UnscaledTime * 14.0);
    float slice = floor(world.y * 9.0);
    float pick = sliceHash(slice * 1.7 + tick * 3.1);
    float amount = step(0.72, pick) * (sliceHash(slice + tick * 7.3) - 0.5) * 0.9 * intensity;
    return vec3(amount, 0.0, amount * 0.35);
#endif
}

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
    float enabled = instanceData.x;
    float intensity = instanceData.y;
    fragNormal = normalize(mat3(model) * vertexNormal);
#else
    mat4 model = matModel;
    fragInstanceColor = vec4(1.0);
    fragInstanceData = vec4(0.0);
    float enabled = _GlitchEnabled;
    float intensity = _NoiseIntensity;
    fragNormal = normalize(mat3(matNormal) * vertexNormal);
#endif
    vec3 world = vec3(model * vec4(vertexPosition, 1.0));
    vec3 shift = glitchShift(world, enabled, intensity);
    // The shift is taken back into the mesh's own space so one path serves both stages: plain,
    // raylib's mvp already holds the model matrix; instanced, it is the view-projection alone.
    vec3 local = vertexPosition + inverse(mat3(model)) * shift;
#ifdef INSTANCED
    gl_Position = mvp * model * vec4(local, 1.0);
#else
    gl_Position = mvp * vec4(local, 1.0);
#endif
    fragPosition = world + shift;
    fragTexCoord = vertexTexCoord;
}
