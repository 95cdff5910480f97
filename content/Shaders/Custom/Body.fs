#version 330
//! vertex Common/Standard
//! per-instance _BaseColor _Color
//! fallback Lit
// A lit body that can dissolve (Common/Dissolve.glsl) and burn (Common/Burn.glsl).
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragInstanceColor;

uniform sampler2D texture0;
uniform vec4 _BaseColor = vec4(1.0);
uniform vec4 _Color = vec4(1.0);
uniform vec4 _EmissionColor = vec4(0.0);
uniform float keyword_EMISSION;

#include "Common/Lighting.glsl"
#include "Common/Dissolve.glsl"
#include "Common/Burn.glsl"

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * _BaseColor * _Color * fragInstanceColor;
    vec3 color = base.rgb * lambert(normalize(fragNormal), fragPosition) + _EmissionColor.rgb * keyword_EMISSION;
    color = applyDissolve(color, fragPosition);
    color = applyBurn(color, fragPosition);
    finalColor = vec4(color, base.a);
}
