using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Gimmicks;

/// <summary>
/// A ball a rider rolls toward the player. While ridden it is kinematic and knives bounce off it;
/// only a volley landing <see cref="hitsToBreak"/> knives on it knocks it loose. Loose, it is pushed
/// by knives and ploughs through enemies, killing each once, detonating barrels and breaking other
/// ridden balls. Knives aimed at it fly without homing.
/// </summary>
public class RollingBall : Component, ITriggerHandler, ICollisionHandler, IFixedUpdatable
{
    public const string RandomConcern = "gimmicks.ball";

    // A hit that kills whatever the enemy's hit points.
    private const int LethalDamage = 9999;
    private const int HugeHp = 10000;

    // Contacts already made with a body the ball now ignores still push for a step or two; the ball
    // takes its flight speed back over those steps so the enemies it flattens do not slow it.
    private const int KeepSpeedSteps = 4;

    // A rolling ball meets an enemy this far beyond its surface, before their solids touch, so it
    // ploughs through the figure instead of bouncing off its bones.
    private const float PloughReach = 0.35f;

    public int hitsToBreak = 30;
    public float pushImpulse = 6f;
    public float breakKnockSpeed = 8f;
    public float breakKnockUp = 3f;
    public Rigidbody? body;

    private readonly HashSet<int> damagedEnemies = new(16);
    private readonly HashSet<int> processedKnives = new(64);
    private readonly Collider[] nearby = new Collider[32];
    private int knifeHits;
    private int currentVolleyId = -1;
    private bool empty;
    private bool broken;
    private bool flying;
    private Vector3 lastKnockDir = Vector3.UnitZ;
    private Vector3 flightVelocity;
    private Collider? ballCollider;
    private int keepSpeedSteps;

    /// <summary>Raised once, when the ball is knocked or dropped loose while its rider sits on it.</summary>
    public event Action? OnBrokenWhileRidden;

    public bool IsBroken => broken;
    public bool IsEmpty => empty;
    public bool IsFlying => flying;
    public int KnifeHits => knifeHits;

    /// <summary>The volley whose knives <see cref="KnifeHits"/> counts, −1 before the first.</summary>
    public int CurrentVolleyId => currentVolleyId;
    public Vector3 FlightVelocity => flightVelocity;

    /// <summary>True when this ball dealt <paramref name="enemy"/> its crushing hit.</summary>
    public bool HasCrushed(Enemy enemy) => damagedEnemies.Contains(enemy.InstanceId);

    protected override void Awake()
    {
        body ??= GetComponent<Rigidbody>();
        ballCollider = GetComponent<Collider>() ?? GetComponentInChildren<Collider>(includeInactive: true);
    }

    public void Break(Vector3 knockDir) => Break(knockDir, 1f);

    public void Break(Vector3 knockDir, float powerMul)
    {
        if (broken)
        {
            return;
        }

        broken = true;
        OnBrokenWhileRidden?.Invoke();
        ReparentUnderLevel();
        var flat = new Vector3(knockDir.X, 0f, knockDir.Z);
        lastKnockDir = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        flightVelocity = lastKnockDir * breakKnockSpeed * powerMul;
        if (body.IsAlive())
        {
            body.IsKinematic = false;
            body.AddForce(flightVelocity + new Vector3(0f, breakKnockUp * powerMul, 0f), ForceMode.VelocityChange);
            body.AddTorque(Random.InsideUnitSphere * 10f, ForceMode.Impulse);
        }

        flying = true;
    }

    /// <summary>Its bridge went: the ball falls where it is.</summary>
    public void DropStraight()
    {
        if (broken || empty)
        {
            return;
        }

        broken = true;
        OnBrokenWhileRidden?.Invoke();
        ReparentUnderLevel();
        flightVelocity = Vector3.Zero;
        if (body.IsAlive())
        {
            body.IsKinematic = false;
            body.AddTorque(Random.InsideUnitSphere * 4f, ForceMode.Impulse);
        }

        flying = true;
    }

    /// <summary>The rider is gone: the ball rolls on by itself.</summary>
    public void NotifyRiderGone()
    {
        empty = true;
        if (body.IsAlive())
        {
            body.IsKinematic = false;
        }
    }

    /// <summary>Each physics step of a ridden ball: a barrel it rolls into goes off.</summary>
    public void TickRiddenBarrelContact()
    {
        if (ballCollider is not { } own || !own.IsAlive())
        {
            return;
        }

        var radius = own.Bounds.Extents.X;
        var count = Engine.Physics.OverlapSphere(Transform.Position, radius, nearby, includeTriggers: true);
        for (var i = 0; i < count; i++)
        {
            var hit = nearby[i];
            nearby[i] = null!;
            if (hit.IsAlive() && TryDetonateBarrel(hit))
            {
                Array.Clear(nearby, 0, count);
                return;
            }
        }
    }

    /// <summary>An explosion at <paramref name="center"/> knocks every unbroken ball within <paramref name="radius"/> loose, twice as hard.</summary>
    public static void ExplodeBreakInRadius(Level? level, Vector3 center, float radius)
    {
        if (!level.IsAlive() || radius <= 0f)
        {
            return;
        }

        var balls = level.GameObject.GetComponentsInChildren<RollingBall>(includeInactive: true);
        for (var i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            if (!ball.IsAlive() || ball.broken)
            {
                continue;
            }

            var near = ball.ballCollider is { } c && c.IsAlive() ? c.ClosestPoint(center) : ball.Transform.Position;
            if (Vector3.Distance(near, center) <= radius)
            {
                ball.Break(ball.Transform.Position - center, 2f);
            }
        }
    }

    /// <summary>The point whose depth is the ball's front face; knives bouncing off it only read its z.</summary>
    public Vector3 FrontDeflectPoint()
    {
        var z = ballCollider is { } c && c.IsAlive() ? c.Bounds.Min.Z : Transform.Position.Z - 1.35f;
        return new Vector3(0f, 0f, z);
    }

    public void FixedUpdate()
    {
        if (!(flying || empty) || !body.IsAlive() || body.IsKinematic)
        {
            return;
        }

        PloughAhead();
        if (keepSpeedSteps > 0)
        {
            keepSpeedSteps--;
            if (flying)
            {
                body.Velocity = new Vector3(flightVelocity.X, body.Velocity.Y, flightVelocity.Z);
            }
        }
    }

    private void PloughAhead()
    {
        if (ballCollider is not { } own || !own.IsAlive())
        {
            return;
        }

        var count = Engine.Physics.OverlapSphere(Transform.Position, own.Bounds.Extents.X + PloughReach, nearby);
        for (var i = 0; i < count; i++)
        {
            var hit = nearby[i];
            nearby[i] = null!;
            if (hit.IsAlive() && !ReferenceEquals(hit, own) && !Engine.Physics.GetIgnoreCollision(own, hit)
                && hit.GetComponentInParent<Enemy>(includeInactive: true) is not null
                && !TryDetonateBarrel(hit))
            {
                LooseContact(hit);
            }
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.IsAlive() || TryDetonateBarrel(other))
        {
            return;
        }

        var knife = other.GetComponentInParent<Knife>(includeInactive: true);
        if (flying || empty)
        {
            LooseContact(other);
            if (knife is not null && FirstTouch(knife))
            {
                var forward = knife.Transform.Forward;
                var flat = new Vector3(forward.X, 0f, forward.Z);
                if (body.IsAlive() && !body.IsKinematic && flat.LengthSquared() > 1e-8f)
                {
                    body.AddForce(Vector3.Normalize(flat) * pushImpulse, ForceMode.Impulse);
                }

                BounceOff(knife);
            }
        }
        else if (!broken && knife is not null && FirstTouch(knife))
        {
            if (knife.VolleyId == currentVolleyId)
            {
                knifeHits++;
            }
            else
            {
                currentVolleyId = knife.VolleyId;
                knifeHits = 1;
            }

            BounceOff(knife);
            if (knifeHits >= hitsToBreak)
            {
                Break(knife.Transform.Forward, 1f);
            }
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider;
        if (!other.IsAlive())
        {
            return;
        }

        if (other.GetComponentInParent<Knife>(includeInactive: true) is not null)
        {
            if (ballCollider is { } own && own.IsAlive())
            {
                Engine.Physics.IgnoreCollision(own, other);
            }

            return;
        }

        if (!TryDetonateBarrel(other) && (flying || empty))
        {
            LooseContact(other);
        }
    }

    private RandomSource Random => Engine.Random.Stream(RandomConcern);

    private bool FirstTouch(Knife knife) => knife.IsLaunched && !knife.IsStuck && processedKnives.Add(knife.InstanceId);

    private void BounceOff(Knife knife)
    {
        knife.Deflect(FrontDeflectPoint());
        Sfx.PlayShieldDeflect();
    }

    private bool TryDetonateBarrel(Collider other)
    {
        if (other.GetComponentInParent<EnemyBarrel>(includeInactive: true) is not { dead: false } barrel || !damagedEnemies.Add(barrel.InstanceId))
        {
            return false;
        }

        barrel.ApplyHit(Transform.Position, lastKnockDir, breakKnockSpeed, LethalHitFor(barrel), null, null);
        return true;
    }

    private void LooseContact(Collider other)
    {
        var enemy = other.GetComponentInParent<Enemy>(includeInactive: true);
        if (enemy is null)
        {
            if (other.GetComponentInParent<RollingBall>(includeInactive: true) is { } ball && !ReferenceEquals(ball, this) && !ball.broken && !ball.empty)
            {
                ball.Break(ball.Transform.Position - Transform.Position, 1f);
            }

            return;
        }

        if (enemy is EnemyBallRider)
        {
            return;
        }

        if (ballCollider is { } own && own.IsAlive())
        {
            foreach (var part in enemy.GameObject.GetComponentsInChildren<Collider>(includeInactive: true))
            {
                Engine.Physics.IgnoreCollision(own, part);
            }

            Engine.Physics.IgnoreCollision(own, other);
        }

        if (body.IsAlive() && flightVelocity != Vector3.Zero)
        {
            body.Velocity = new Vector3(flightVelocity.X, body.Velocity.Y, flightVelocity.Z);
            keepSpeedSteps = KeepSpeedSteps;
        }

        if (enemy.dead || !damagedEnemies.Add(enemy.InstanceId))
        {
            return;
        }

        var position = Transform.Position;
        var toEnemy = enemy.Transform.Position - position;
        var flat = new Vector3(toEnemy.X, 0f, toEnemy.Z);
        var direction = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : lastKnockDir;
        var killed = enemy.ApplyHit(other.ClosestPoint(position), direction, breakKnockSpeed, LethalHitFor(enemy), null, null);
        if (killed && !enemy.PlaysOwnDeathSe)
        {
            enemy.PlayDeathSeBurst();
        }
    }

    private static int LethalHitFor(Enemy enemy) => enemy.hp >= HugeHp ? enemy.hp : LethalDamage;

    private void ReparentUnderLevel()
    {
        if (GetComponentInParent<Level>(includeInactive: true) is { } level && level.Transform != Transform)
        {
            Transform.SetParent(level.Transform, worldPositionStays: true);
        }
    }
}
