#version 330
//! vertex default
// HDR frame + bloom → ACES-fitted tone map → gamma 2.2 → saturation. Saturation works on
// display values with Rec. 709 weights, so greying keeps each pixel's luminance.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D bloomTexture;
uniform float bloomIntensity;
uniform float exposure;
uniform float toneMapping;
uniform float saturation;
out vec4 finalColor;

vec3 aces(vec3 x)
{
    return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
}

void main()
{
    vec3 hdr = texture(texture0, fragTexCoord).rgb + texture(bloomTexture, fragTexCoord).rgb * bloomIntensity;
    hdr *= exposure;
    vec3 mapped = toneMapping > 0.5 ? aces(hdr) : clamp(hdr, 0.0, 1.0);
    vec3 display = pow(mapped, vec3(1.0 / 2.2));
    float grey = dot(display, vec3(0.2126, 0.7152, 0.0722));
    finalColor = vec4(mix(vec3(grey), display, saturation), 1.0);
}
