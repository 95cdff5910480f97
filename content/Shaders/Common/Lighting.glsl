// Lights the renderer sets per draw (world space, colours already times intensity).
uniform vec3 ambientColor;
uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 viewPosition;
uniform int pointLightCount;
uniform vec3 pointLightPosition[4];
uniform vec3 pointLightColor[4];
uniform float pointLightRange[4];

vec3 lambert(vec3 normal, vec3 position)
{
    vec3 light = ambientColor + lightColor * max(dot(normal, -lightDirection), 0.0);
    for (int i = 0; i < pointLightCount; i++)
    {
        vec3 toLight = pointLightPosition[i] - position;
        float distance = length(toLight);
        float fade = clamp(1.0 - distance / max(pointLightRange[i], 0.001), 0.0, 1.0);
        light += pointLightColor[i] * max(dot(normal, toLight / max(distance, 0.0001)), 0.0) * fade * fade;
    }

    return light;
}
