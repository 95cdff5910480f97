using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Game.Knives;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// What the bot knows of a knife's flight, enough to aim: a knife hangs where the trace's ray meets
/// the plane in front of the camera (its height clamped to the placement band), flies off along the
/// line from the camera through that point, and, when it homes, turns toward its enemy only
/// sideways, so the downward part of its heading fades at the homing rate and the dive flattens
/// out. A trace at an enemy's feet therefore brings the knife in near the chest, and a far enemy
/// needs the trace below its feet.
/// </summary>
public readonly record struct KnifeFlightModel(
    float LaunchSpeed,
    float HomingRate,
    float PlaneDistance,
    float MinPlacementY,
    float MaxPlacementY)
{
    // The standard knife's homing, assumed until a knife of the equipped weapon has been placed.
    private const float StandardHomingRate = 14f;

    private const float LowestPitch = -0.6f;
    private const float HighestPitch = 1.4f;

    /// <summary>The model of the weapon <paramref name="spawner"/> throws; <paramref name="sample"/> is one of its knives, when any is out.</summary>
    public static KnifeFlightModel Of(KnifeSpawner spawner, Knife? sample)
    {
        var rate = StandardHomingRate;
        if (sample.IsAlive())
        {
            rate = sample.homingEnabled && !sample.homingVerticalEnabled ? sample.homingStrength : 0f;
        }

        var baseY = spawner.Transform.Position.Y - KnifeSpawner.StandardPlayerY;
        return new KnifeFlightModel(spawner.launchSpeed, rate, spawner.knifePlaneDistance, baseY + spawner.minFlightY, baseY + spawner.maxFlightY);
    }

    /// <summary>
    /// A world point on the line the trace must cross for a knife thrown from <paramref name="eye"/>
    /// (looking along <paramref name="forward"/>) to come in at <paramref name="strike"/>'s height.
    /// </summary>
    public Vector3 TracePoint(Vector3 eye, Vector3 forward, Vector3 strike)
    {
        var flat = new Vector3(strike.X - eye.X, 0f, strike.Z - eye.Z);
        var reach = flat.Length();
        if (reach < 0.001f)
        {
            return strike;
        }

        var heading = flat / reach;
        var low = LowestPitch;
        var high = HighestPitch;
        for (var i = 0; i < 24; i++)
        {
            var mid = 0.5f * (low + high);
            if (ArrivalHeight(eye, forward, heading, mid, strike) > strike.Y)
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }

        var pitch = 0.5f * (low + high);
        return eye + (Direction(heading, pitch) * reach);
    }

    /// <summary>Height at which a knife thrown down at <paramref name="pitch"/> radians below the horizon reaches <paramref name="strike"/>'s distance.</summary>
    public float ArrivalHeight(Vector3 eye, Vector3 forward, Vector3 heading, float pitch, Vector3 strike)
    {
        var direction = Direction(heading, pitch);
        var facing = Vector3.Dot(direction, forward);
        if (facing <= 0.01f)
        {
            return pitch > 0f ? float.NegativeInfinity : float.PositiveInfinity;
        }

        var placed = eye + (direction * (PlaneDistance / facing));
        placed.Y = Math.Clamp(placed.Y, MinPlacementY, MaxPlacementY);
        var launch = placed - eye;
        if (launch.LengthSquared() < 1e-6f)
        {
            return placed.Y;
        }

        launch = Vector3.Normalize(launch);
        var horizontal = MathF.Sqrt((launch.X * launch.X) + (launch.Z * launch.Z));
        var distance = MathF.Sqrt(((strike.X - placed.X) * (strike.X - placed.X)) + ((strike.Z - placed.Z) * (strike.Z - placed.Z)));
        if (horizontal < 1e-4f)
        {
            return launch.Y < 0f ? float.NegativeInfinity : float.PositiveInfinity;
        }

        var slope = launch.Y / horizontal;
        if (HomingRate <= 0f || LaunchSpeed <= 0f)
        {
            return placed.Y + (slope * distance);
        }

        // The climb or dive fades as e^(-rate·t): over the flight it covers at most speed·sin/rate.
        var seconds = distance / (LaunchSpeed * horizontal);
        return placed.Y + (LaunchSpeed * launch.Y / HomingRate * (1f - MathF.Exp(-HomingRate * seconds)));
    }

    private static Vector3 Direction(Vector3 heading, float pitch)
        => (heading * MathF.Cos(pitch)) - (Vector3.UnitY * MathF.Sin(pitch));
}
