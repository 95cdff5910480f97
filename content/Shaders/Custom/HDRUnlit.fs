#version 330
//! vertex Common/Standard
//! blend alpha
// An unlit colour that may exceed 1 (it glows under bloom), with alpha.
in vec2 fragTexCoord;
in vec4 fragInstanceColor;

uniform sampler2D texture0;
uniform vec4 _Color = vec4(1.0);
uniform vec4 _BaseColor = vec4(1.0);

out vec4 finalColor;

void main()
{
    finalColor = texture(texture0, fragTexCoord) * _Color * _BaseColor * fragInstanceColor;
}
