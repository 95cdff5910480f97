#version 330
//! blend alpha
in vec2 fragTexCoord;
in vec4 fragColor;

out vec4 finalColor;

void main()
{
    float across = 1.0 - abs(fragTexCoord.y * 2.0 - 1.0);
    finalColor = vec4(fragColor.rgb * fragTexCoord.x, fragColor.a * smoothstep(0.0, 0.35, across));
}
