#version 330
//! vertex Common/Standard
//! fallback Lit
//! feature RINGS _BulletTimeWaveStrength _BulletTimeWaveStrength2
// A dark floor with neon grid lines laid in world space (x–z), anti-aliased by screen-space
// derivatives so they stay thin at any distance. Rings of light travel across it in bullet time
// and the whole grid flashes when the gauge is ready.
in vec3 fragPosition;
in vec3 fragNormal;

uniform vec4 _BaseColor = vec4(0.02, 0.02, 0.05, 1.0);
uniform vec4 _LineColor = vec4(0.33, 0.45, 0.75, 1.0);
uniform float _GridSize = 1.0;
uniform float _LineWidth = 0.03;
uniform float _LineIntensity = 1.4;

// Bullet-time rings and the ready flash, shared by every grid through global values.
uniform vec4 _BulletTimeWaveCenter;
uniform float _BulletTimeWaveRadius;
uniform float _BulletTimeWaveWidth = 2.0;
uniform float _BulletTimeWaveStrength;
uniform vec4 _BulletTimeWaveCenter2;
uniform float _BulletTimeWaveRadius2;
uniform float _BulletTimeWaveWidth2 = 4.0;
uniform float _BulletTimeWaveStrength2;
uniform float _GridFlashIntensity;

#include "Common/Lighting.glsl"

out vec4 finalColor;

// 1 on the ring's centre line, falling to 0 at half its width either side; 0 when the ring is off.
float ringBand(vec4 center, float radius, float width, float strength)
{
#ifndef RINGS
    return 0.0;
#else
    if (radius <= 0.0 || strength <= 0.0)
    {
        return 0.0;
    }

    float d = abs(length(fragPosition.xz - center.xz) - radius);
    return strength * (1.0 - smoothstep(0.0, max(width * 0.5, 0.001), d));
#endif
}

void main()
{
    vec2 cell = fragPosition.xz / max(_GridSize, 0.001);
    vec2 distanceToLine = abs(fract(cell - 0.5) - 0.5);
    vec2 width = fwidth(cell);
    vec2 lines = 1.0 - smoothstep(vec2(_LineWidth * 0.5), vec2(_LineWidth * 0.5) + width * 1.5, distanceToLine);
    float line = max(lines.x, lines.y);
    vec3 floorColor = _BaseColor.rgb * lambert(normalize(fragNormal), fragPosition);
    float ring = ringBand(_BulletTimeWaveCenter, _BulletTimeWaveRadius, _BulletTimeWaveWidth, _BulletTimeWaveStrength)
        + ringBand(_BulletTimeWaveCenter2, _BulletTimeWaveRadius2, _BulletTimeWaveWidth2, _BulletTimeWaveStrength2);
    vec3 lineColor = _LineColor.rgb * _LineIntensity * (1.0 + _GridFlashIntensity + ring * 2.5);
    // The band also lifts the floor between the lines a little, so the ring reads as a wave of light.
    floorColor += _LineColor.rgb * ring * 1.2;
    finalColor = vec4(mix(floorColor, lineColor, line), 1.0);
}
