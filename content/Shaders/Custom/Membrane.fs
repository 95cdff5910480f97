#version 330
//! vertex Common/Standard
//! blend alpha
//! double-sided
//! fallback Custom/HDRUnlit
//! feature SHARD _ShardMode
//! feature DISSOLVE _DissolveEnabled
// A spawner gate's membrane: a glowing sheet cut into hashed cells. The cells are the same ones the
// game cuts into shards (cell size, seed offsets and hash agree in float32): cracks open along
// their borders as _Instability rises, and in shard mode only the cell _ShardCell is drawn.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragInstanceColor;

uniform vec4 _Color = vec4(0.22, 0.6, 1.3, 0.85);
uniform float _GateTime;
uniform float _Charge;
uniform float _HitFlash;
uniform float _SpawnPulse;
uniform float _Instability;
uniform float _ShardMode;
uniform vec4 _ShardCell;
uniform float _ShatterFade = 1.0;
uniform float _CrackCellSize = 1.1;
uniform float _CrackSeed;
uniform float _SizeX = 2.4;
uniform float _SizeY = 2.6;
uniform float _DissolveEnabled;
uniform float _DissolveAmount;
uniform float _NoiseScale = 12.0;
uniform float _YBias;

out vec4 finalColor;

vec2 hash22(vec2 p)
{
    vec3 p3 = fract(vec3(p.xyx) * vec3(0.1031, 0.1030, 0.0973));
    p3 += dot(p3, p3.yzx + 33.33);
    return fract((p3.xx + p3.yz) * p3.zy);
}

void main()
{
    float c = max(_CrackCellSize, 0.05);
    vec2 offset = vec2(_CrackSeed * 13.73, _CrackSeed * 7.31);
    vec2 uv = fragTexCoord * vec2(_SizeX, _SizeY);
    vec2 g = uv / c + offset;
    vec2 base = floor(g);
    float f1 = 1e9;
    float f2 = 1e9;
    vec2 nearest = base;
    for (int dy = -2; dy <= 2; dy++)
    {
        for (int dx = -2; dx <= 2; dx++)
        {
            vec2 cell = base + vec2(dx, dy);
            vec2 point = cell + hash22(cell);
            float d = length(point - g);
            if (d < f1)
            {
                f2 = f1;
                f1 = d;
                nearest = cell;
            }
            else if (d < f2)
            {
                f2 = d;
            }
        }
    }

#ifdef SHARD
    if (_ShardMode > 0.5 && any(greaterThan(abs(nearest - _ShardCell.xy), vec2(0.5))))
    {
        discard;
    }
#endif

    float edge = f2 - f1;
    vec2 centred = fragTexCoord - 0.5;
    float swirl = 0.5 + 0.5 * sin(_GateTime * 2.3 + length(centred) * 14.0 - atan(centred.y, centred.x) * 3.0);
    float rim = smoothstep(0.32, 0.5, max(abs(centred.x), abs(centred.y)));
    vec3 color = _Color.rgb * (0.35 + 0.35 * swirl + 0.9 * _Charge * _Charge + 0.8 * rim);
    color += vec3(2.5, 3.0, 4.0) * _HitFlash + _Color.rgb * 2.0 * _SpawnPulse;
    float crackWidth = 0.03 + 0.14 * _Instability;
    float crack = 1.0 - smoothstep(crackWidth * 0.5, crackWidth, edge);
    color += vec3(1.6, 2.0, 2.8) * crack * (0.2 + _Instability);
    float alpha = (0.55 + 0.3 * swirl + 0.15 * rim + 0.4 * crack) * _Color.a * fragInstanceColor.a;
#ifdef SHARD
    if (_ShardMode > 0.5)
    {
        alpha = max(alpha, 0.8) * _ShatterFade;
        color += vec3(1.5, 2.0, 3.0) * (1.0 - smoothstep(0.0, 0.12, edge));
    }
#endif

#ifdef DISSOLVE
    if (_DissolveEnabled > 0.5)
    {
        vec2 n = floor(fragPosition.xz * _NoiseScale + fragPosition.y * _NoiseScale);
        float level = hash22(n).x * (1.0 - _YBias);
        if (level < _DissolveAmount)
        {
            discard;
        }
    }
#endif

    finalColor = vec4(color, clamp(alpha, 0.0, 1.0));
}
