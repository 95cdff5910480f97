using System.Numerics;
using Slowblade.Game.Knives;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// What the bot knows of a knife's flight, enough to aim: a knife hangs where the trace's ray meets
/// the plane in front of the camera, its height clamped to the placement band above the player's
/// feet, and flies off along the line from the camera through where it hangs, homing sideways
/// only and keeping its climb or dive. So the trace crosses the strike point itself, unless the
/// band clamps the knife lower or higher than the line, which then needs a steeper or flatter line,
/// or cannot be helped at all: a far enemy seen from high up takes the knife low, in the legs.
/// </summary>
public readonly record struct KnifeFlightModel(float PlaneDistance, float MinPlacementY, float MaxPlacementY)
{
    private const float LowestPitch = -0.8f;
    private const float HighestPitch = 1.4f;

    // World units off the strike height at which a knife can no longer be brought to it.
    private const float ReachTolerance = 0.05f;

    /// <summary>The model of the weapon <paramref name="spawner"/> throws.</summary>
    public static KnifeFlightModel Of(KnifeSpawner spawner)
    {
        var baseY = spawner.Transform.Position.Y - KnifeSpawner.StandardPlayerY;
        return new KnifeFlightModel(spawner.knifePlaneDistance, baseY + spawner.minFlightY, baseY + spawner.maxFlightY);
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

        // Beyond the band's reach every line past its edge is clamped onto the same flight, so the
        // bot aims at the strike point as drawn, where a person would, not at the screen's edge.
        var pitch = 0.5f * (low + high);
        if (MathF.Abs(ArrivalHeight(eye, forward, heading, pitch, strike) - strike.Y) > ReachTolerance)
        {
            return strike;
        }

        return eye + (Direction(heading, pitch) * reach);
    }

    /// <summary>Height at which a knife traced <paramref name="pitch"/> radians below the horizon reaches <paramref name="strike"/>'s distance.</summary>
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
        var horizontal = MathF.Sqrt((launch.X * launch.X) + (launch.Z * launch.Z));
        if (horizontal < 1e-4f)
        {
            return launch.Y < 0f ? float.NegativeInfinity : float.PositiveInfinity;
        }

        var distance = MathF.Sqrt(((strike.X - placed.X) * (strike.X - placed.X)) + ((strike.Z - placed.Z) * (strike.Z - placed.Z)));
        return placed.Y + (launch.Y / horizontal * distance);
    }

    private static Vector3 Direction(Vector3 heading, float pitch)
        => (heading * MathF.Cos(pitch)) - (Vector3.UnitY * MathF.Sin(pitch));
}
