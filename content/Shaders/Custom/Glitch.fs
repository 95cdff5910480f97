#version 330
//! per-instance _GlitchEnabled _NoiseIntensity _BaseColor _Color
//! fallback Custom/Body
//! feature GLITCH _GlitchEnabled
// The body (lit, dissolving, burning) with a glitch over it while _GlitchEnabled is set: cyan and
// magenta bands that crawl up the figure, scan lines and dropped slices, all in real time so the
// figure keeps flickering in bullet time. _NoiseIntensity sets how strong it is.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragInstanceColor;

uniform sampler2D texture0;
uniform vec4 _BaseColor = vec4(1.0);
uniform vec4 _Color = vec4(1.0);
uniform vec4 _EmissionColor = vec4(0.0);
uniform float keyword_EMISSION;
uniform float _GlitchEnabled = 0.0;
uniform float _NoiseIntensity = 0.0;
uniform vec4 _GlitchColorA = vec4(0.2, 2.6, 3.0, 1.0);
uniform vec4 _GlitchColorB = vec4(2.8, 0.3, 2.4, 1.0);
uniform float _UnscaledTime;

#include "Common/Lighting.glsl"
#include "Common/Dissolve.glsl"
#include "Common/Burn.glsl"

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * _BaseColor * _Color * fragInstanceColor;
    vec3 color = base.rgb * lambert(normalize(fragNormal), fragPosition) + _EmissionColor.rgb * keyword_EMISSION;
    color = applyDissolve(color, fragPosition);

#ifdef GLITCH
    if (_GlitchEnabled > 0.5)
    {
        float tick = floor(_UnscaledTime * 14.0);
        float y = fragPosition.y;
        float crawl = fract(y * 3.0 - _UnscaledTime * 1.7);
        float bandA = step(0.86, crawl);
        float bandB = step(0.86, fract(y * 3.0 - _UnscaledTime * 1.7 + 0.5));
        float scan = 0.75 + 0.25 * step(0.5, fract(y * 40.0));
        float speck = step(0.9, valueNoise(vec3(fragPosition.xz * 6.0, y * 22.0 + tick)));
        // A few slices drop out altogether for a tick: the figure tears like a bad signal.
        if (valueNoise(vec3(0.0, y * 9.0, tick * 1.3)) > 1.0 - 0.18 * _NoiseIntensity)
        {
            discard;
        }

        color = color * scan + (_GlitchColorA.rgb * bandA + _GlitchColorB.rgb * bandB + _GlitchColorA.rgb * 0.6 * speck) * _NoiseIntensity;
    }
#endif

    color = applyBurn(color, fragPosition);
    finalColor = vec4(color, base.a);
}
