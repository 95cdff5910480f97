// Burning: up to eight hot spots in world space (xyz, radius in w) char the surface and glow,
// throbbing with _BurnPulsePhase and flaring with _BurnFlash at each damage tick.
//! feature BURN _BurnCount
uniform int _BurnCount;
uniform vec4 _BurnPoints[8];
uniform float _BurnFlash;
uniform float _BurnPulsePhase;

vec3 applyBurn(vec3 color, vec3 position)
{
#ifndef BURN
    return color;
#else
    if (_BurnCount <= 0)
    {
        return color;
    }

    float heat = 0.0;
    for (int i = 0; i < 8; i++)
    {
        if (i >= _BurnCount)
        {
            break;
        }

        float d = distance(position, _BurnPoints[i].xyz) / max(_BurnPoints[i].w, 0.001);
        heat = max(heat, 1.0 - smoothstep(0.0, 1.0, d));
    }

    float pulse = 0.75 + 0.25 * sin(_BurnPulsePhase + position.y * 9.0);
    vec3 charred = mix(color, color * 0.12 + vec3(0.02, 0.01, 0.0), smoothstep(0.0, 0.5, heat));
    return charred + vec3(3.0, 0.9, 0.15) * heat * heat * heat * (pulse + _BurnFlash);
#endif
}
