/*
 * Flies a launched knife one frame at a time and sizes its visual by camera distance. ManualUpdate
 * first lets a dissolve, a bomb fuse or a stuck state take the frame, and otherwise calls
 * FlightStep if the knife is launched. There the height is held to a floor, the velocity is turned
 * toward the kill-cam collider or the locked enemy, and a boomerang then replaces that velocity
 * with its own. The result is written once near the end, so a landed bomb or a finished boomerang
 * returns before it.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Game.Enemies;

namespace Slowblade.Game.Knives;

public sealed partial class Knife
{
    private const float GroundProbeLift = 0.5f;
    private const float GroundProbeDistance = 30f;

    private readonly GroundProbe groundProbe = new(GroundProbeLift, GroundProbeDistance);

    private Vector3 velocityWithoutBody;
    private bool boomerangInit;
    private float boomerangElapsed;
    private Vector3 boomerangDir;
    private float boomerangBaseSpeed;
    private bool boomerangReturning;
    private Vector3 boomerangSpinAxis = Vector3.UnitY;

    public bool IsBoomerangReturning => boomerangReturning;

    /// <summary>
    /// One frame of the knife, from its owner: a kick-out dissolve runs alone; otherwise the visual
    /// effects advance, then a launched knife takes its flight step toward
    /// <paramref name="enemies"/>, seen from <paramref name="cameraPos"/>.
    /// </summary>
    public void ManualUpdate(Vector3 cameraPos, IReadOnlyList<Enemy>? enemies)
    {
        if (kickoutActive)
        {
            TickKickoutDissolve();
            return;
        }

        TickSpawnDissolve();
        // Runs before the stuck test because a lit bomb has already stuck and its fuse must still
        // count down.
        if (!TickBomb(cameraPos))
        {
            return;
        }

        if (stuck)
        {
            ApplyStuckScale(cameraPos);
            return;
        }

        if (launched)
        {
            FlightStep(cameraPos, Engine.Time.DeltaTime);
        }
        else if (chainOnHit)
        {
            TickCrackle();
        }
    }

    /// <summary>The flight scale for a camera distance: 0.6 × distance + 3, at most 10; 1 for knives that keep their size.</summary>
    public float FlightScaleFor(float distance)
    {
        var scale = 1f;
        if (enlargeOnFlight)
        {
            // A negative override means none. Without one, distance 5 gives 6, and from about 11.7
            // on the cap of 10 holds.
            scale = VisualScaleOverride >= 0f ? VisualScaleOverride : MathF.Min((0.6f * distance) + 3f, 10f);
        }

        return wasKillCamKnife ? MathF.Min(scale, killCamMaxVisualScale) : scale;
    }

    /// <summary>
    /// The highest ground under <paramref name="pos"/>: a ray down from half a unit above, ignoring
    /// triggers, knives, enemies and moving bodies; 0 when nothing is there.
    /// </summary>
    public float SampleGroundY(Vector3 pos)
    {
        return groundProbe.TryFind(Engine.Physics, pos, out var height) ? height : 0f;
    }

    private void FlightStep(Vector3 cameraPos, float deltaTime)
    {
        var p = Transform.Position;
        if (visual is not null)
        {
            var distance = Vector3.Distance(p, cameraPos);
            var scale = FlightScaleFor(distance);
            visual.LocalScale = new Vector3(scale);
            // Scaling alone would push the tip forward; this offset holds it still. With the tip
            // at 0.5 and scale 4, the tip would land at 2, and the shift of −1.5 brings it back to
            // 0.5.
            visual.LocalPosition = new Vector3(0f, 0f, (1f - scale) * visualTipZ);
            lastFlightScale = scale;
            lastFlightDistance = distance;
        }

        var v = Velocity;
        // The ray is cast only for a falling knife; a level or rising one takes 0 as its ground.
        var ground = v.Y < 0f ? SampleGroundY(p) : 0f;
        var killCamTarget = killCamTargetCol.IsAlive() ? killCamTargetCol : null;
        float floor;
        float band;
        if ((gimmickAimLocked || bombOnHit) && killCamTarget is null)
        {
            floor = bombOnHit ? ground : 0f;
            band = 0f;
        }
        else
        {
            floor = ground + minFlightY;
            band = groundBlendHeight;
            if (killCamTarget is not null && !killCamHomingExpired)
            {
                var bottom = killCamTarget.Bounds.Min.Y;
                if (bottom < minFlightY)
                {
                    // A target whose underside is below the usual minimum height lowers the floor
                    // to that underside, so the knife can reach it, but not below 0.
                    floor = MathF.Max(bottom, 0f);
                    band = 0.2f;
                }
                else if (bottom > minFlightY + killCamHighTargetMargin)
                {
                    floor = 0f;
                    band = 0f;
                }
                else
                {
                    band = 0.2f;
                }
            }
        }

        if (p.Y <= floor)
        {
            p.Y = floor;
            Transform.Position = p;
            v.Y = MathF.Max(v.Y, 0f);
            if (bombOnHit && TryLandBomb(p))
            {
                // Stick has already zeroed the velocity; going on would write v back to the landed
                // bomb.
                return;
            }
        }
        else if (v.Y < 0f && p.Y < floor + band)
        {
            // Dive speed fades out across the band: floor 1, band 0.5 and height 1.25 give f =
            // 0.5, so −4 becomes −2. A band of 0 never gets here, which keeps the division valid.
            var f = (floor + band - p.Y) / band;
            v.Y *= 1f - MathF.Min(f, 1f);
        }

        if (killCamTarget is not null)
        {
            v = SteerToKillCamTarget(killCamTarget, p, v, deltaTime);
        }
        else
        {
            v = SteerToLockedEnemy(p, v, deltaTime);
        }

        // Both legs overwrite v, so the steering above counts for a boomerang only on its first
        // step, where v sets its heading and speed.
        if (returnsToPlayer && !BoomerangStep(cameraPos, p, ref v, deltaTime))
        {
            return;
        }

        SetVelocity(v);
        CullTrail(p);
        if (returnsToPlayer)
        {
            Transform.RotateAboutWorldAxis(boomerangSpinAxis, boomerangSpinSpeed * deltaTime);
        }
        else if (v.LengthSquared() > 0.01f)
        {
            Transform.Rotation = MathX.LookRotation(Vector3.Normalize(v));
            if (flightSpinSpeed != 0f && visual is not null)
            {
                visualSpinAngle += flightSpinSpeed * deltaTime;
                // The spin goes to the visual, so the root's forward stays the flight direction;
                // building from the base rotation each time avoids accumulated rounding.
                visual.LocalRotation = visualBaseLocalRot * MathX.AngleAxis(visualSpinAngle, shurikenSpinAxis);
            }
        }
    }

    private Vector3 SteerToKillCamTarget(Collider target, Vector3 p, Vector3 v, float deltaTime)
    {
        if (killCamHomingExpired || v.LengthSquared() <= 0.01f)
        {
            return v;
        }

        var d = target.Bounds.Center - p;
        if (Vector3.Dot(d, v) < 0f)
        {
            // The target's centre has been passed: homing ends for good, and FlightStep goes back
            // to the normal floor and band.
            killCamHomingExpired = true;
            return v;
        }

        return d.LengthSquared() > 0.0001f ? TurnToward(v, d, killCamHomingStrength * deltaTime) : v;
    }

    private Vector3 SteerToLockedEnemy(Vector3 p, Vector3 v, float deltaTime)
    {
        var enemy = lockedHomingEnemy;
        if (enemy is not null && (!enemy.IsAlive() || enemy.dead || (enemy.IsInvulnerableTo(this) && enemy is not EnemyShield { IsBlocking: true })))
        {
            lockedHomingEnemy = enemy = null;
        }

        if (enemy is null)
        {
            return v;
        }

        var d = enemy.Transform.Position - p;

        // Once behind the knife the lock is gone for good, even if the enemy comes back in front.
        if (v.LengthSquared() > 0.0001f && Vector3.Dot(v, d) < 0f)
        {
            lockedHomingEnemy = null;
            return v;
        }

        if (v.LengthSquared() <= 0.01f || !homingEnabled)
        {
            return v;
        }

        if (!homingVerticalEnabled)
        {
            // Steer the heading only and keep the climb or dive the knife was thrown with: it was
            // aimed through a spot of the picture, and levelling it would carry it over a body it
            // was thrown at from above.
            var flatSpeed = MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));
            var flatDistance = MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));
            // Keeps the slope: v = (0, −2, 10) and a flat distance of 20 give d.Y = −4.
            d.Y = flatSpeed > 0.0001f ? v.Y / flatSpeed * flatDistance : 0f;
        }

        var length = d.Length();
        if (homingTargetLeadDistance > 0f && length > homingTargetLeadDistance)
        {
            // The direction stays the same; only the near-distance check below sees the change.
            // Length 10 with lead 2 is tested as 8.
            d *= 1f - (homingTargetLeadDistance / length);
        }

        var lengthSquared = d.LengthSquared();
        if (lengthSquared <= 0.0001f || (homingDisableNearDistance > 0f && lengthSquared < homingDisableNearDistance * homingDisableNearDistance))
        {
            return v;
        }

        return TurnToward(v, d, homingStrength * deltaTime);
    }

    /// <summary>
    /// Turns the heading by a fraction and keeps the speed. Strength 5 at 0.02 seconds gives a
    /// tenth of the way; the clamp stops a long frame from overshooting. Both vectors must be
    /// non-zero, which the callers check.
    /// </summary>
    private static Vector3 TurnToward(Vector3 v, Vector3 d, float fraction)
    {
        var speed = v.Length();
        return MathX.Slerp(v / speed, Vector3.Normalize(d), MathX.Clamp01(fraction)) * speed;
    }

    // False when the boomerang's flight is over and it destroyed itself.
    private bool BoomerangStep(Vector3 cameraPos, Vector3 p, ref Vector3 v, float deltaTime)
    {
        if (!boomerangInit)
        {
            boomerangInit = true;
            var speed = v.Length();
            if (v.LengthSquared() > 0.0001f)
            {
                boomerangBaseSpeed = speed;
                boomerangDir = v / speed;
            }
            else
            {
                boomerangBaseSpeed = MathF.Max(speed, 1f);
                boomerangDir = Transform.Forward;
            }

            boomerangSpinAxis = BoomerangSpinAxisFor(boomerangDir);
        }

        boomerangElapsed += deltaTime;
        // Phase of the flight: 0 to 1 is the way out, 1 to 2 the way back, and 2 ends it even
        // short of the player. The minimum avoids dividing by zero.
        var u = boomerangElapsed / MathF.Max(boomerangOutboundTime, 0.01f);
        if (u >= 2f)
        {
            SelfDestruct();
            return false;
        }

        // Full speed at phase 0, about 0.71 of it at 0.5, zero at the turn, and rising to full
        // again toward 2.
        var s = boomerangSpeedScale * boomerangBaseSpeed * MathF.Abs(MathF.Cos(u * MathF.PI / 2f));
        if (u < 1f)
        {
            v = boomerangDir * s;
            return true;
        }

        if (!boomerangReturning)
        {
            boomerangReturning = true;
            // Lets the returning knife hit the same enemies a second time; the flag makes this
            // happen once.
            hitEnemies.Clear();
        }

        var d = cameraPos + new Vector3(0f, -boomerangChestDrop, 0f) - p;
        var distance = d.Length();
        if (distance < 0.6f)
        {
            SelfDestruct();
            return false;
        }

        var dir = d / distance;
        if (distance < boomerangForkDistance)
        {
            // Pulls the path downward near the player: nothing at the fork distance, half of the
            // fork strength at half that distance.
            dir = Vector3.Normalize(dir + (new Vector3(0f, -1f, 0f) * boomerangForkStrength * (1f - (distance / boomerangForkDistance))));
        }

        v = dir * s;
        return true;
    }

    // The up axis of the flight frame, about which a boomerang spins.
    private static Vector3 BoomerangSpinAxisFor(Vector3 direction)
    {
        var side = Vector3.Cross(Vector3.UnitY, direction);
        if (side.Length() < 0.01f)
        {
            side = Vector3.UnitX;
        }

        return MathX.SafeNormalize(Vector3.Cross(direction, Vector3.Normalize(side)));
    }

    private void ApplyStuckScale(Vector3 cameraPos)
    {
        if (visual is null || stuckBaseScale <= 1f || stuckBaseDistance <= 0.0001f)
        {
            return;
        }

        // Shrinks as the camera nears and never grows past the base: scale 2 set at distance 10
        // becomes 1.5 at distance 5.
        var t = MathX.Clamp01(Vector3.Distance(Transform.Position, cameraPos) / stuckBaseDistance);
        visual.LocalScale = new Vector3(1f + ((stuckBaseScale - 1f) * t));
    }
}
