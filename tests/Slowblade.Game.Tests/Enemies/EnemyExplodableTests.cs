/*
 * Checks how an explodable enemy turns named bones into damageable parts, tears limbs off as its
 * body weakens and bursts when it dies. The constructor resets the process-wide statics and builds
 * a level with a player, and Spawn then puts an enemy with a ten-part mannequin under that level.
 * Tests of consequences, such as lost hit points or death, use the plain EnemyExplodable. Tests of
 * how many limbs come off, or which, use RecordingExplodable, which notes the severed parts and
 * leaves the consequences out. xUnit builds the class anew for each case, so cases share no scene.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Players;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Enemies;

[Collection(ProcessStaticsCollection.Name)]
public sealed class EnemyExplodableTests : IDisposable
{
    private readonly GameRun run = new();
    private readonly Level level;

    public EnemyExplodableTests()
    {
        // Statics outlive a test, so they are reset before this one creates its level and player.
        GameStatics.ResetAll();
        var root = run.Engine.Scene.CreateObject("Level");
        level = root.AddComponent<Level>();
        run.Engine.Scene.CreateObject("Player", root.Transform).AddComponent<Player>();
    }

    public enum LimbCase
    {
        MostWornFirst,
        TieGoesToTheFirst,
        ArmsBeforeLegs,
        LegsWhenNoArmIsLeft,
        NothingLeft,
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Names that fit several types pin the order of the checks: Part_HeadArm is a head, not an
    /// arm. Part_Arm names neither half and counts as a lower arm, and a name that fits nothing,
    /// such as Part_Tail, falls back to the torso.
    /// </summary>
    [Theory]
    [InlineData("Part_Head", PartType.Head)]
    [InlineData("Part_Torso", PartType.Torso)]
    [InlineData("Rig_Part_Hips", PartType.Torso)]
    [InlineData("Part_Spine2", PartType.Torso)]
    [InlineData("Part_UpperArm_L", PartType.UpperArm)]
    [InlineData("Part_LowerArm_R", PartType.LowerArm)]
    [InlineData("Part_Arm", PartType.LowerArm)]
    [InlineData("Part_UpperLeg_R", PartType.UpperLeg)]
    [InlineData("Part_LowerLeg_L", PartType.LowerLeg)]
    [InlineData("Part_HeadArm", PartType.Head)]
    [InlineData("Part_Tail", PartType.Torso)]
    public void TypeFromName_FirstMatchWins(string name, PartType expected)
        => Assert.Equal(expected, EnemyExplodable.TypeFromName(name));

    [Fact]
    public void Creation_MakesAPartOfEveryNamedBoneWithABody_LegsTripled_OwnedByTheEnemy()
    {
        var enemy = Spawn<EnemyExplodable>(bodyHp: 10);

        var parts = enemy.Parts.ToDictionary(p => p.GameObject.Name);
        // Sorted ordinally on both sides, so the order in which parts are created does not matter.
        // The mannequin's Hips bone has a collider too but is no part, which the death burst test
        // relies on.
        Assert.Equal(
            ["Part_Head", "Part_LowerArm_L", "Part_LowerArm_R", "Part_LowerLeg_L", "Part_LowerLeg_R", "Part_Torso", "Part_UpperArm_L", "Part_UpperArm_R", "Part_UpperLeg_L", "Part_UpperLeg_R"],
            parts.Keys.Order(StringComparer.Ordinal));
        Assert.All(enemy.Parts, p => Assert.Same(enemy, p.Owner));
        // An arm part has 2 hit points and a leg 3 × 2 = 6, with Hp filled to the tripled maximum.
        Assert.Equal((PartType.UpperLeg, 6, 6), (parts["Part_UpperLeg_L"].Type, parts["Part_UpperLeg_L"].MaxHp, parts["Part_UpperLeg_L"].Hp));
        Assert.Equal((PartType.LowerArm, 2), (parts["Part_LowerArm_R"].Type, parts["Part_LowerArm_R"].MaxHp));
        Assert.Equal(10, enemy.BodyMaxHp);
    }

    /// <summary>
    /// With 10 body points the marks are 5 and 2, and a limb comes off when a hit starts above a
    /// mark and ends on or below it. So 6 to 5 tears one and 5 to 4 none, while 6 to 1 passes both
    /// marks and tears two. A hit from 1 to 0 kills without tearing anything, as both marks were
    /// passed before.
    /// </summary>
    [Theory]
    [InlineData(10, 4, 0, false)]
    [InlineData(6, 5, 2, false)]
    [InlineData(6, 1, 1, false)]
    [InlineData(5, 1, 0, false)]
    [InlineData(3, 1, 1, false)]
    [InlineData(2, 1, 0, false)]
    [InlineData(10, 10, 2, true)]
    [InlineData(1, 1, 0, true)]
    public void BodyDamage_TearsALimbAtHalfAndAtAFifth_KillsAtZero(int hpBefore, int damage, int limbsTorn, bool dies)
    {
        var enemy = Spawn<RecordingExplodable>(bodyHp: 10);
        // Set directly, so that the case can start between the marks without an earlier hit having
        // torn a limb.
        enemy.hp = hpBefore;

        var killed = enemy.ApplyBodyDamage(damage, Vector3.UnitZ);

        Assert.Equal((limbsTorn, dies, dies, Math.Max(hpBefore - damage, 0)), (enemy.Severed.Count, killed, enemy.dead, enemy.hp));
    }

    [Theory]
    [InlineData(LimbCase.MostWornFirst, "Part_UpperLeg_R")]
    [InlineData(LimbCase.TieGoesToTheFirst, "Part_UpperArm_L")]
    [InlineData(LimbCase.ArmsBeforeLegs, "arm")]
    [InlineData(LimbCase.LegsWhenNoArmIsLeft, "leg")]
    [InlineData(LimbCase.NothingLeft, "")]
    public void DestroyOneLimb_PicksTheMostWornLimb_ElseAnArm_ElseALeg(LimbCase limbCase, string expected)
    {
        var enemy = Spawn<RecordingExplodable>(bodyHp: 10);
        var parts = enemy.Parts.ToDictionary(p => p.GameObject.Name);
        switch (limbCase)
        {
            // The leg has more points left than the arm, 2 against 1, but it is down to 2 of 6, so
            // wear is judged against the maximum. The damaged head must be ignored because it is
            // not a limb.
            case LimbCase.MostWornFirst:
                parts["Part_UpperArm_L"].hp = 1;
                parts["Part_UpperLeg_R"].hp = 2;
                parts["Part_Head"].hp = 1;
                break;
            // The right arm is damaged first in this setup, yet the left one is expected: the
            // order of the enemy's parts decides a tie, not the order of damage.
            case LimbCase.TieGoesToTheFirst:
                parts["Part_UpperArm_R"].hp = 1;
                parts["Part_UpperArm_L"].hp = 1;
                break;
            case LimbCase.LegsWhenNoArmIsLeft:
            case LimbCase.NothingLeft:
                // The comparison relies on PartType declaring the limbs from UpperArm onward,
                // after head and torso. Parts keeps severed pieces in the list, so it can be
                // enumerated while they are being cut.
                foreach (var part in enemy.Parts.Where(p => limbCase == LimbCase.NothingLeft ? p.Type is >= PartType.UpperArm : p.Type is PartType.UpperArm or PartType.LowerArm))
                {
                    part.ForceSever(Vector3.UnitZ);
                }

                // The setup cuts were recorded as well; without this they would be mistaken for
                // the limb that DestroyOneLimb picks.
                enemy.Severed.Clear();
                break;
        }

        enemy.DestroyOneLimb(Vector3.UnitZ);

        var cut = enemy.Severed.Select(p => p.GameObject.Name).ToArray();
        // An undamaged enemy may lose any arm or leg of the right kind, so those cases check only
        // the kind. Assert.Single also proves that exactly one limb came off.
        switch (expected)
        {
            case "":
                Assert.Empty(cut);
                break;
            case "arm":
                Assert.Contains("Arm", Assert.Single(cut), StringComparison.Ordinal);
                break;
            case "leg":
                Assert.Contains("Leg", Assert.Single(cut), StringComparison.Ordinal);
                break;
            default:
                Assert.Equal(expected, Assert.Single(cut));
                break;
        }
    }

    /// <summary>
    /// The cost is paid per severed piece: an upper arm takes its forearm along, 100 - 2 × 10 = 80,
    /// and an upper leg its lower leg, 100 - 2 × 20 = 60.
    /// </summary>
    [Theory]
    [InlineData("Part_UpperArm_L", "Part_LowerArm_L,Part_UpperArm_L", 80, false, false)]
    [InlineData("Part_LowerArm_R", "Part_LowerArm_R", 90, false, false)]
    [InlineData("Part_UpperLeg_L", "Part_LowerLeg_L,Part_UpperLeg_L", 60, true, false)]
    [InlineData("Part_LowerLeg_R", "Part_LowerLeg_R", 80, true, false)]
    [InlineData("Part_Head", "Part_Head", 0, false, true)]
    public void Severing_CutsWhatHangsBelow_ArmsCost10_LegsDownAndCost20_TheHeadKills(string cut, string expectedSevered, int hpAfter, bool downed, bool dead)
    {
        var enemy = Spawn<EnemyExplodable>(bodyHp: 100);

        enemy.Parts.Single(p => p.GameObject.Name == cut).ForceSever(Vector3.UnitZ);

        var severed = string.Join(',', enemy.Parts.Where(p => p.IsSevered).Select(p => p.GameObject.Name).Order(StringComparer.Ordinal));
        Assert.Equal((expectedSevered, hpAfter, downed, dead), (severed, enemy.hp, enemy.IsDowned, enemy.dead));
        Assert.All(enemy.Parts.Where(p => p.IsSevered), p => Assert.False(p.Transform.IsChildOf(enemy.Transform)));
        if (!dead)
        {
            // A cut piece comes free of the body, while a forearm cut with its upper arm stays on it.
            Assert.All(enemy.Parts.Where(p => p.IsSevered), p =>
            {
                var joint = p.GetComponent<RagdollJoint>()!;
                // The pattern is also false when the connected body has no damage handler at all,
                // so a piece that hung on a plain bone must have its joint switched off.
                Assert.Equal(joint.connectedBody!.GetComponent<PartDamageHandler>() is { IsSevered: true }, joint.Enabled);
            });
        }
    }

    /// <summary>
    /// The hit takes the body from 6 to 1, past both marks, so two limbs are due. The worn left
    /// upper arm goes first with its forearm, and their cost uses up the last point. The kill is
    /// reported although the hit alone was too small for it, and the second limb stays on.
    /// </summary>
    [Fact]
    public void ALimbThatKills_EndsTheBodyHit_NoSecondLimbComesOffTheCorpse()
    {
        var enemy = Spawn<EnemyExplodable>(bodyHp: 10);
        enemy.hp = 6;
        enemy.Parts.Single(p => p.GameObject.Name == "Part_UpperArm_L").hp = 1;

        Assert.True(enemy.ApplyBodyDamage(5, Vector3.UnitZ));

        Assert.Equal(
            "Part_LowerArm_L,Part_UpperArm_L",
            string.Join(',', enemy.Parts.Where(p => p.IsSevered).Select(p => p.GameObject.Name).Order(StringComparer.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeathBurst_EveryPartFliesFree_EveryStuckKnifeIsThrownOut_TheBodyGoesAfterItsDelay(bool byKnifeOnTheHips)
    {
        var enemy = Spawn<EnemyExplodable>(bodyHp: 100);
        var torso = enemy.Parts.Single(p => p.GameObject.Name == "Part_Torso");
        var forearm = enemy.Parts.Single(p => p.GameObject.Name == "Part_LowerArm_R");
        // Two knives share the torso, so throwing out one knife per part would not be enough.
        Knife[] knives = [StickInto(torso.Collider!), StickInto(forearm.Collider!), StickInto(torso.Collider!, volley: 2)];
        Assert.All(knives, k => Assert.True(k.IsStuck && k.Transform.IsChildOf(enemy.Transform)));

        if (byKnifeOnTheHips)
        {
            // Hips has a collider but is not a part, so this hit goes to the body, and 999 far
            // exceeds its 100 points.
            var hips = enemy.GameObject.GetComponentsInChildren<Collider>().First(c => c.GameObject.Name == "Hips");
            Assert.True(enemy.ApplyHit(hips.Transform.Position, Vector3.UnitZ, 1f, 999, hips, null));
        }
        else
        {
            enemy.KillByBody(Vector3.UnitZ);
        }

        Assert.True(enemy.dead);
        Assert.False(Enemy.LastKillWasHeadshotDecap);
        Assert.All(enemy.Parts, p =>
        {
            // Being detached is not enough: a piece left kinematic would hang in the air, so its
            // speed is checked too. The enemy still lists the pieces, but they no longer name it
            // as their owner.
            var body = p.GetComponent<Rigidbody>()!;
            Assert.False(p.Transform.IsChildOf(enemy.Transform), p.Name + " stayed on the body");
            Assert.False(body.IsKinematic, p.Name + " hangs kinematic");
            Assert.True(body.Velocity.Length() > 0.5f, p.Name + " does not fly: " + body.Velocity);
            Assert.Null(p.Owner);
        });
        Assert.All(enemy.GameObject.GetComponentsInChildren<RagdollJoint>(includeInactive: true), j => Assert.False(j.Enabled));
        Assert.All(knives, k => Assert.False(k.IsStuck || k.Transform.IsChildOf(enemy.Transform) || k.Transform.IsChildOf(torso.Transform)));

        // The body object must outlast two seconds and be gone by three and a half. IsAlive tells
        // whether the object still exists, unlike dead, which is already true here. The pieces
        // survive because they are no longer children of the body.
        RunSeconds(2f);
        Assert.True(enemy.IsAlive());
        RunSeconds(1.5f);
        Assert.False(enemy.IsAlive());
        Assert.All(enemy.Parts, p => Assert.True(p.IsAlive()));
    }

    /// <summary>
    /// The source enemy's legs already hold the tripled 6 points when it is copied. Tripling them
    /// again on the copy would give 18.
    /// </summary>
    [Fact]
    public void GateCopy_LegsKeepThreeTimesTheirHitPoints_NotNine()
    {
        var enemy = Spawn<EnemyExplodable>(bodyHp: 10);

        var copy = run.Engine.Scene.Instantiate(enemy, new Vector3(1f, 0f, 10f), Quaternion.Identity, level.Transform);

        Assert.All(copy.Parts.Where(p => p.Type is PartType.UpperLeg or PartType.LowerLeg), p => Assert.Equal(6, p.MaxHp));
        Assert.All(copy.Parts, p => Assert.Same(copy, p.Owner));
        Assert.Equal(10, copy.BodyMaxHp);
    }

    /// <summary>
    /// Builds the enemy inactive, so that the mannequin's bones and the tuned fields are in place
    /// before activation makes the parts and takes over the body points.
    /// </summary>
    private T Spawn<T>(int bodyHp)
        where T : EnemyExplodable, new()
    {
        var scene = run.Engine.Scene;
        var go = scene.CreateObject("Explodable", level.Transform);
        go.SetActive(false);
        go.Transform.Position = new Vector3(0f, 0f, 10f);
        scene.CreateObject("Body", go.Transform).AddComponent<Mannequin>().partNames = true;
        var enemy = go.AddComponent<T>();
        enemy.maxHp = bodyHp;
        enemy.explosionForceMin = 30f;
        enemy.explosionForce = 55f;
        enemy.snapToGround = false;
        go.SetActive(true);
        return enemy;
    }

    /// <summary>
    /// Launches a knife from one unit in front of the part, then reports the contact by hand
    /// instead of simulating the flight, so the knife hits exactly the given collider.
    /// </summary>
    private Knife StickInto(Collider part, int volley = 1)
    {
        var go = run.Engine.Scene.CreateObject("Knife");
        go.Transform.Position = part.Transform.Position - new Vector3(0f, 0f, 1f);
        var knife = go.AddComponent<Knife>();
        go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>().isTrigger = true;
        knife.damage = 1;
        knife.Init(null);
        knife.Place(go.Transform.Position, Vector3.UnitZ, Vector3.UnitZ);
        knife.VolleyId = volley;
        knife.Launch(40f, null, 0f);
        knife.OnTriggerEnter(part);
        return knife;
    }

    /// <summary>
    /// Counts a frame as a sixtieth of a second, so 2 seconds are about 120 frames.
    /// </summary>
    private void RunSeconds(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f)
        {
            run.Runner.RunFrame();
        }
    }

    /// <summary>
    /// The override does not call the base method, so a torn limb costs no body points and cannot
    /// kill. That keeps the expected hp at plain damage arithmetic.
    /// </summary>
    private sealed class RecordingExplodable : EnemyExplodable
    {
        public List<PartDamageHandler> Severed { get; } = new();

        public override void OnPartSevered(PartDamageHandler part, Vector3 hitDirection) => Severed.Add(part);
    }
}
