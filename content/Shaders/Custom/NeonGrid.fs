#version 330
//! vertex Common/Standard
//! fallback Lit
// A dark floor with neon grid lines laid in world space (x–z), anti-aliased by screen-space
// derivatives so they stay thin at any distance.
in vec3 fragPosition;
in vec3 fragNormal;

uniform vec4 _BaseColor = vec4(0.02, 0.02, 0.05, 1.0);
uniform vec4 _LineColor = vec4(0.33, 0.45, 0.75, 1.0);
uniform float _GridSize = 1.0;
uniform float _LineWidth = 0.03;
uniform float _LineIntensity = 1.4;

#include "Common/Lighting.glsl"

out vec4 finalColor;

void main()
{
    vec2 cell = fragPosition.xz / max(_GridSize, 0.001);
    vec2 distanceToLine = abs(fract(cell - 0.5) - 0.5);
    vec2 width = fwidth(cell);
    vec2 lines = 1.0 - smoothstep(vec2(_LineWidth * 0.5), vec2(_LineWidth * 0.5) + width * 1.5, distanceToLine);
    float line = max(lines.x, lines.y);
    vec3 floorColor = _BaseColor.rgb * lambert(normalize(fragNormal), fragPosition);
    finalColor = vec4(mix(floorColor, _LineColor.rgb * _LineIntensity, line), 1.0);
}
