#version 330
//! vertex Common/Particle
//! blend additive
//! fallback Sprites/Default
// Glowing particles: colour × tint added to the frame. Billboards fade to a soft disc;
// meshes (uvs not centred) draw solid.
in vec2 fragTexCoord;
in vec4 fragInstanceColor;

uniform vec4 _TintColor = vec4(1.0);
uniform float _SoftEdge = 1.0;

out vec4 finalColor;

void main()
{
    float r = length(fragTexCoord - 0.5) * 2.0;
    float disc = mix(1.0, clamp(1.0 - r * r, 0.0, 1.0), _SoftEdge);
    vec4 c = fragInstanceColor * _TintColor;
    finalColor = vec4(c.rgb * c.a * disc, 1.0);
}
