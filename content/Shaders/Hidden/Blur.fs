#version 330
//! vertex default
// A 9-tap Gaussian as 5 linear taps along one axis (direction in texels).
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 direction;
out vec4 finalColor;

void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270270;
    vec2 o1 = direction * 1.3846153846;
    vec2 o2 = direction * 3.2307692308;
    c += texture(texture0, fragTexCoord + o1).rgb * 0.3162162162;
    c += texture(texture0, fragTexCoord - o1).rgb * 0.3162162162;
    c += texture(texture0, fragTexCoord + o2).rgb * 0.0702702703;
    c += texture(texture0, fragTexCoord - o2).rgb * 0.0702702703;
    finalColor = vec4(c, 1.0);
}
