#version 330
//! vertex Common/Standard
//! per-instance _BaseColor _Color _RimIntensity
//! fallback Lit
// Lambert base with a fresnel rim: rimColour × intensity × (1 − N·V)^power.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragInstanceColor;

uniform sampler2D texture0;
uniform vec4 _BaseColor = vec4(1.0);
uniform vec4 _Color = vec4(1.0);
uniform vec4 _RimColor = vec4(0.2, 0.9, 1.0, 1.0);
uniform float _RimPower = 2.5;
uniform float _RimIntensity = 4.0;
uniform vec4 _EmissionColor = vec4(0.0);
uniform float keyword_EMISSION;

#include "Common/Lighting.glsl"

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * _BaseColor * _Color * fragInstanceColor;
    vec3 normal = normalize(fragNormal);
    vec3 view = normalize(viewPosition - fragPosition);
    float rim = pow(1.0 - clamp(dot(normal, view), 0.0, 1.0), _RimPower);
    vec3 color = base.rgb * lambert(normal, fragPosition) + _RimColor.rgb * _RimIntensity * rim + _EmissionColor.rgb * keyword_EMISSION;
    finalColor = vec4(color, base.a);
}
