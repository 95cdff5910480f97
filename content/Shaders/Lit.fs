#version 330
//! vertex Common/Standard
//! per-instance _BaseColor _Color
// The standard lit surface: base colour (times the texture) under the scene's lights, plus
// an emission colour when the _EMISSION keyword is on. Emission above 1 blooms.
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
#include "Common/Burn.glsl"

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * _BaseColor * _Color * fragInstanceColor;
    vec3 normal = normalize(fragNormal);
    vec3 color = base.rgb * lambert(normal, fragPosition) + _EmissionColor.rgb * keyword_EMISSION;
    color = applyBurn(color, fragPosition);
    finalColor = vec4(color, base.a);
}
