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
// Burning: up to eight hot spots in world space (xyz, radius in w) char the surface and glow.
uniform int _BurnCount;
uniform vec4 _BurnPoints[8];
uniform float _BurnFlash;
uniform float _BurnPulsePhase;

#include "Common/Lighting.glsl"

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * _BaseColor * _Color * fragInstanceColor;
    vec3 normal = normalize(fragNormal);
    vec3 color = base.rgb * lambert(normal, fragPosition) + _EmissionColor.rgb * keyword_EMISSION;
    if (_BurnCount > 0)
    {
        float heat = 0.0;
        for (int i = 0; i < 8; i++)
        {
            if (i >= _BurnCount)
            {
                break;
            }

            float d = distance(fragPosition, _BurnPoints[i].xyz) / max(_BurnPoints[i].w, 0.001);
            heat = max(heat, 1.0 - smoothstep(0.0, 1.0, d));
        }

        float pulse = 0.75 + 0.25 * sin(_BurnPulsePhase + fragPosition.y * 9.0);
        color = mix(color, color * 0.18, smoothstep(0.0, 0.6, heat));
        color += vec3(3.0, 0.9, 0.15) * heat * heat * (pulse + _BurnFlash);
    }

    finalColor = vec4(color, base.a);
}
