#version 330
//! vertex Common/Particle
//! blend alpha
// The plain fallback: instance colour × tint, no shaping.
in vec2 fragTexCoord;
in vec4 fragInstanceColor;

uniform vec4 _TintColor = vec4(1.0);

out vec4 finalColor;

void main()
{
    finalColor = fragInstanceColor * _TintColor;
}
