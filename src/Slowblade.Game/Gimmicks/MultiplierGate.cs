using System.Globalization;
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Effects;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Gimmicks;

/// <summary>
/// A labelled frame that multiplies what passes through it: a knife is joined by copies fanning out
/// beside it, a walking enemy by copies standing beside it, so <see cref="multiplier"/> of each
/// go on. Each knife and enemy multiplies once per gate and copies carry that memory. While the
/// kill cam runs, enemies are not copied.
/// </summary>
public class MultiplierGate : Component, ITriggerHandler
{
    public const string CloneSuffix = "_GateClone";

    /// <summary>How many go on after the gate: the one that passed and multiplier − 1 copies.</summary>
    public int multiplier = 3;
    public float enemyCloneOffsetX = 1f;
    public float knifeCloneOffsetX = 0.7f;
    public float knifeCloneSpreadDeg = 8f;

    /// <summary>Every world text below it shows "×" and the multiplier.</summary>
    public GameObject? multiplierLabel;

    private Level? level;

    /// <summary>Knives that passed, copies included.</summary>
    public int PassedCount { get; private set; }

    /// <summary>True while the level's kill cam runs: enemies pass uncopied.</summary>
    public bool Suppressed => level.IsAlive() && level.KillCam is { } cam && cam.IsAlive() && cam.IsActive;

    /// <summary>Side (+1 right, −1 left) and rank (1, 1, 2, 2, …) of copy number <paramref name="index"/>.</summary>
    public static (int Side, int Rank) Placement(int index) => (index % 2 == 0 ? 1 : -1, (index / 2) + 1);

    public static string LabelFor(int multiplier) => "×" + multiplier.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        level = GetComponentInParent<Level>(includeInactive: true);
        if (multiplierLabel.IsAlive())
        {
            var label = LabelFor(multiplier);
            foreach (var text in multiplierLabel.GetComponentsInChildren<WorldText>(includeInactive: true))
            {
                text.text = label;
            }
        }
    }

    public virtual void OnKnifePassed(Knife knife)
    {
        if (!knife.IsAlive() || !knife.IsLaunched || knife.IsStuck || !knife.GatePassLog.TryMark(this))
        {
            return;
        }

        PassedCount++;
        if (!level.IsAlive() || level.Player is not { } player || !player.IsAlive() || player.Spawner is not { } spawner || !spawner.IsAlive())
        {
            return;
        }

        Sfx.PlaySplitterSplit();
        var forward = knife.CurrentVelocityDir;
        var baseRotation = MathX.LookRotation(forward, Vector3.UnitY);
        var side = MathX.SafeNormalize(Vector3.Cross(Vector3.UnitY, forward));
        var speed = knife.CurrentSpeed;
        var origin = knife.Transform.Position;
        for (var i = 0; i < multiplier - 1; i++)
        {
            var (s, r) = Placement(i);
            var position = origin + (side * (r * s * knifeCloneOffsetX));
            var rotation = MathX.AngleAxis(r * s * knifeCloneSpreadDeg, Vector3.UnitY) * baseRotation;
            var copy = Engine.Scene.Instantiate(knife, position, rotation, spawner.Transform);
            copy.GameObject.Name = knife.GameObject.Name + CloneSuffix;
            copy.GatePassLog.InheritFrom(knife.GatePassLog);
            copy.VolleyId = knife.VolleyId;
            spawner.RegisterExternalKnife(copy);

            // A fresh knife plans to fly along +z; the copy must fly along its own fanned heading.
            var heading = Vector3.Transform(Vector3.UnitZ, rotation);
            copy.Place(position, heading, heading);
            copy.Launch(speed, level.Enemies, 0f);
            PassedCount++;
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.IsAlive() || other.GetComponentInParent<Knife>(includeInactive: true) is not null)
        {
            return;
        }

        if (other.GetComponentInParent<Enemy>(includeInactive: true) is { } enemy)
        {
            EnemyPassed(enemy);
        }
    }

    /// <summary>A living enemy's first pass: copies stand beside it, one world unit apart by rank.</summary>
    public void EnemyPassed(Enemy enemy)
    {
        if (Suppressed || !level.IsAlive() || !enemy.IsAlive() || enemy.dead || !enemy.GatePassLog.TryMark(this))
        {
            return;
        }

        var origin = enemy.Transform.Position;
        var rotation = enemy.Transform.Rotation;
        for (var i = 0; i < multiplier - 1; i++)
        {
            var (s, r) = Placement(i);
            var position = origin + new Vector3(r * s * enemyCloneOffsetX, 0f, 0f);
            var copy = Engine.Scene.Instantiate(enemy, position, rotation, level.Transform);
            copy.GameObject.Name = enemy.GameObject.Name + CloneSuffix;
            StripPassengers(copy.GameObject);
            copy.GatePassLog.InheritFrom(enemy.GatePassLog);
            var flash = Engine.Scene.CreateObject("TeleportFx" + CloneSuffix, level.Transform);
            flash.Transform.Position = position;
            flash.AddComponent<TeleportFx>();
        }

        Sfx.PlayWaveTeleportSpawn();
        level.RefreshEnemyScan();
    }

    // Knives stuck in the source and effects burning on it belong to the source, not to its copies.
    private static void StripPassengers(GameObject copy)
    {
        foreach (var component in copy.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (component.GameObject == copy || component.GameObject.IsDestroyed)
            {
                continue;
            }

            if (component is Knife || component.GetType().Namespace == typeof(TeleportFx).Namespace)
            {
                GameObject.Destroy(component.GameObject, 0f);
            }
        }
    }
}
