#version 330
//! vertex Common/Standard
//! per-instance _BaseColor _Color _RimIntensity _DissolveEnabled _DissolveAmount _Cool
//! fallback Lit
//! feature DISSOLVE _DissolveEnabled
//! feature GLITCH _GlitchEnabled
// Lambert base with a fresnel rim: rimColour × intensity × (1 − N·V)^power.
// Dissolve: a cell noise over world space against a threshold; what lies below it is cut away and
// a thin band just above it glows in the edge colour, so the surface burns off in specks.
// Cool: a settled blade fades toward a dull, unlit grey of its own base.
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
uniform float _DissolveEnabled = 0.0;
uniform float _DissolveAmount = 0.0;
uniform float _NoiseScale = 22.0;
uniform vec4 _EdgeColor = vec4(3.0, 1.6, 6.0, 1.0);
uniform float _EdgeWidth = 0.12;
uniform float _YBias = 0.0;
uniform float _BodyHeight = 1.0;
uniform float _GlitchEnabled = 0.0;
uniform float _NoiseIntensity = 0.0;
uniform float _Cool = 0.0;

#include "Common/Lighting.glsl"

out vec4 finalColor;

float hash3(vec3 p)
{
    p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

float valueNoise(vec3 p)
{
    vec3 i = floor(p);
    vec3 f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    float a = mix(mix(hash3(i), hash3(i + vec3(1, 0, 0)), f.x), mix(hash3(i + vec3(0, 1, 0)), hash3(i + vec3(1, 1, 0)), f.x), f.y);
    float b = mix(mix(hash3(i + vec3(0, 0, 1)), hash3(i + vec3(1, 0, 1)), f.x), mix(hash3(i + vec3(0, 1, 1)), hash3(i + vec3(1, 1, 1)), f.x), f.y);
    return mix(a, b, f.z);
}

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * _BaseColor * _Color * fragInstanceColor;
    vec3 normal = normalize(fragNormal);
    vec3 view = normalize(viewPosition - fragPosition);
    float rim = pow(1.0 - clamp(dot(normal, view), 0.0, 1.0), _RimPower);
    vec3 lit = base.rgb * lambert(normal, fragPosition);
    vec3 glow = _RimColor.rgb * _RimIntensity * rim + _EmissionColor.rgb * keyword_EMISSION;
    vec3 color = lit + glow * (1.0 - 0.85 * _Cool);
    color = mix(color, vec3(dot(lit, vec3(0.3, 0.5, 0.2))) * 0.8, 0.6 * _Cool);

#ifdef DISSOLVE
    if (_DissolveEnabled > 0.5)
    {
        vec3 p = fragPosition * _NoiseScale;
        float n = 0.65 * valueNoise(p) + 0.35 * valueNoise(p * 2.3 + 7.1);
        // Two octaves bunch around one half; spread them back over 0–1 so the surface burns away at an even pace.
        n = clamp((n - 0.22) / 0.56, 0.0, 1.0);
        n = clamp(n + _YBias * (fragPosition.y / max(_BodyHeight, 0.001) - 0.5), 0.0, 1.0);
        // Scaled a little past 1 so a full dissolve leaves nothing standing.
        float threshold = _DissolveAmount * 1.08;
        if (n < threshold)
        {
            discard;
        }

        float edge = (1.0 - smoothstep(0.0, _EdgeWidth, n - threshold)) * step(0.001, _DissolveAmount);
        color = mix(color, _EdgeColor.rgb, edge);
    }
#endif

#ifdef GLITCH
    if (_GlitchEnabled > 0.5)
    {
        float band = step(0.55, fract(fragPosition.y * 37.0 + valueNoise(fragPosition * 9.0) * 3.0));
        color += _EdgeColor.rgb * 0.35 * band * _NoiseIntensity;
    }
#endif

    finalColor = vec4(color, base.a);
}
