// A body that can dissolve: value noise in world space, biased along the body's height, discards
// fragments below _DissolveAmount and makes a glowing edge _EdgeWidth wide.
//! feature DISSOLVE _DissolveEnabled
uniform float _DissolveEnabled;
uniform float _DissolveAmount;
uniform float _NoiseScale = 4.0;
uniform float _YBias = 0.5;
uniform vec4 _EdgeColor = vec4(8.0, 5.5, 0.6, 1.0);
uniform float _EdgeWidth = 0.08;
uniform float _EmissionBoost = 1.0;
uniform float _BodyHeight = 2.0;
uniform vec4 _BodyOrigin;

float hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

float valueNoise(vec3 p)
{
    vec3 i = floor(p);
    vec3 f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x), mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x), mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}

vec3 applyDissolve(vec3 color, vec3 position)
{
#ifdef DISSOLVE
    if (_DissolveEnabled > 0.5)
    {
        float height = clamp((position.y - _BodyOrigin.y) / max(_BodyHeight, 0.001), 0.0, 1.0);
        float level = valueNoise(position * _NoiseScale) * (1.0 - _YBias) + height * _YBias;
        if (level < _DissolveAmount)
        {
            discard;
        }

        float edge = 1.0 - smoothstep(0.0, max(_EdgeWidth, 0.0001), level - _DissolveAmount);
        color += _EdgeColor.rgb * _EmissionBoost * edge * step(0.001, _DissolveAmount);
    }
#endif
    return color;
}
