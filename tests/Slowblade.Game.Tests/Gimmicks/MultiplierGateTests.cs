/*
 * Checks that a gate turns each passing knife or enemy into as many as its multiplier, by adding
 * copies beside the one that passed. The tests build gates and enemies under the rig's level and
 * call the gate's pass methods directly, so no flight or collision is needed and positions can be
 * compared exactly. Copies are recognised by the name suffix the gate gives them. Each knife or
 * enemy remembers the gates it has passed, and copies take over that memory, which stops one gate
 * from multiplying its own output.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Difficulty;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Knives;
using Slowblade.Game.Tests.Support;
using Slowblade.Testing.Levels;

namespace Slowblade.Game.Tests.Gimmicks;

[Collection(ProcessStaticsCollection.Name)]
public sealed class MultiplierGateTests : IDisposable
{
    private readonly KnifeRig rig;
    private readonly RecordingKillCam killCam;

    public MultiplierGateTests()
    {
        GameStatics.ResetAll();
        rig = new KnifeRig();
        // Placed under the level before ManualStart, so the kill cam is already there when the
        // level starts.
        killCam = rig.Run.Engine.Scene.CreateObject("KillCam", rig.Level.Transform).AddComponent<RecordingKillCam>();
        rig.Level.ManualStart(null);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The original counts towards the multiplier, so 5 means four copies. They come in right and
    /// left pairs: the first pair sits 0.7 out and turned 8 degrees, the second 1.4 out and turned
    /// 16. A multiplier of 1 adds none.
    /// </summary>
    [Theory]
    [InlineData(1, new float[0], new float[0])]
    [InlineData(3, new[] { 0.7f, -0.7f }, new[] { 8f, -8f })]
    [InlineData(5, new[] { 0.7f, -0.7f, 1.4f, -1.4f }, new[] { 8f, -8f, 16f, -16f })]
    public void KnifePassing_BecomesMultiplierKnives_FannedRightLeftByRank_SharingTheVolley(int multiplier, float[] offsets, float[] yaws)
    {
        var gate = Gate(multiplier, z: 6f);
        var knife = rig.Throw(new Vector3(0f, 1.5f, 6f), Vector3.UnitZ, speed: 40f, assistConeDeg: 0f);
        knife.VolleyId = 7;

        gate.OnKnifePassed(knife);

        var copies = Copies();
        Assert.Equal(offsets.Length, copies.Count);
        for (var i = 0; i < copies.Count; i++)
        {
            var copy = copies[i];
            Assert.Equal(offsets[i], copy.Transform.Position.X, 3);
            Assert.Equal(6f, copy.Transform.Position.Z, 3);
            var yaw = MathX.SignedAngle(Vector3.UnitZ, copy.Transform.Forward, Vector3.UnitY);
            Assert.Equal(yaws[i], yaw, 1);
            // The flag is turned into a number to fit the tuple; 0 means a copy's aim is not
            // locked.
            Assert.Equal((true, 7, 0f), (copy.IsLaunched, copy.VolleyId, copy.GimmickAimLocked ? 1f : 0f));
            Assert.Equal(40f, copy.CurrentSpeed, 1);
            Assert.Contains(copy, rig.Spawner.Active);
            Assert.Equal(knife.Name + MultiplierGate.CloneSuffix, copy.Name);
        }
    }

    /// <summary>
    /// A KnifeModel child draws the knife from mesh parts. A copy that took over those parts and
    /// also built its own would have more renderers than the original, so the counts must match.
    /// </summary>
    [Fact]
    public void KnifeCopies_OfAModelledKnife_DrawTheOriginalsPartsOnce()
    {
        var gate = Gate(3, z: 6f);
        var template = Slowblade.Engine.Templates.Template.FromCode("Modelled", root =>
        {
            root.AddComponent<Knife>();
            root.AddComponent<Rigidbody>();
            root.AddComponent<BoxCollider>().isTrigger = true;
            root.Scene.CreateObject("Visual", root.Transform).AddComponent<KnifeModel>();
        });
        var knife = rig.Throw(new Vector3(0f, 1.5f, 6f), Vector3.UnitZ, template, speed: 40f, assistConeDeg: 0f);
        var parts = knife.GameObject.GetComponentsInChildren<MeshRenderer>(true).Count;

        gate.OnKnifePassed(knife);

        // Guards the comparison below, which would prove nothing if the model had no parts.
        Assert.True(parts > 0);
        Assert.All(Copies(), copy => Assert.Equal(parts, copy.GameObject.GetComponentsInChildren<MeshRenderer>(true).Count));
    }

    [Fact]
    public void KnifeCopies_AreNotCopiedAgainByTheSameGate_ButAreByAnotherGate()
    {
        var first = Gate(3, z: 6f);
        var second = Gate(3, z: 12f);
        var knife = rig.Throw(new Vector3(0f, 1.5f, 6f), Vector3.UnitZ, speed: 40f, assistConeDeg: 0f);

        // The first pass makes 3 knives. Sending the original through again, and then both copies,
        // must leave the count at 3.
        first.OnKnifePassed(knife);
        first.OnKnifePassed(knife);
        foreach (var copy in Copies())
        {
            first.OnKnifePassed(copy);
        }

        Assert.Equal(3, AllKnives());
        // Taken before the second gate adds more copies, so only the first two are sent on. With
        // the original that makes three knives, each tripled to give 9.
        var firstCopies = Copies();
        second.OnKnifePassed(knife);
        foreach (var copy in firstCopies)
        {
            second.OnKnifePassed(copy);
        }

        Assert.Equal(9, AllKnives());
    }

    /// <summary>
    /// Each of the 30 knives gains two copies: 60 copies and 90 knives in all, with no cap cutting
    /// the number short.
    /// </summary>
    [Fact]
    public void ThirtyKnifeVolley_ThroughATripleGate_FliesOnAsNinety()
    {
        var gate = Gate(3, z: 6f);
        for (var i = 0; i < 30; i++)
        {
            var knife = rig.Throw(new Vector3((i - 15) * 0.1f, 1.5f, 6f), Vector3.UnitZ, speed: 40f, assistConeDeg: 0f);
            gate.OnKnifePassed(knife);
        }

        Assert.Equal(90, AllKnives());
        Assert.Equal(60, Copies().Count);
    }

    /// <summary>
    /// Enemies spread by whole units instead of fanning out. From X 0.5 a multiplier of 5 puts
    /// copies at 1.5, -0.5, 2.5 and -1.5, in that order.
    /// </summary>
    [Theory]
    [InlineData(1, new float[0])]
    [InlineData(3, new[] { 1f, -1f })]
    [InlineData(5, new[] { 1f, -1f, 2f, -2f })]
    public void EnemyPassing_IsJoinedByCopiesAlongWorldX_AndTheLevelCountsThem(int multiplier, float[] offsets)
    {
        var gate = Gate(multiplier, z: 6f);
        var enemy = Walker("Walker", new Vector3(0.5f, 0f, 6f));
        // Enemy was added after the level started, so the scan must run again before the level
        // counts it.
        rig.Level.RefreshEnemyScan();

        gate.EnemyPassed(enemy);
        // The repeated pass must add nothing; the count below is still one plus a single set of
        // copies.
        gate.EnemyPassed(enemy);

        var copies = rig.Level.Enemies.Where(e => e.Name.EndsWith(MultiplierGate.CloneSuffix, StringComparison.Ordinal)).ToList();
        Assert.Equal(offsets.Select(x => 0.5f + x), copies.Select(c => c.Transform.Position.X), new ToleranceComparer(1e-4f));
        Assert.Equal(1 + offsets.Length, rig.Level.Enemies.Count);
        Assert.All(copies, c => Assert.True(c.GatePassLog.HasPassed(gate)));
        Assert.Equal(offsets.Length, rig.Run.Engine.Scene.FindObjectsOfType<Slowblade.Game.Effects.TeleportFx>().Count);
    }

    [Fact]
    public void EnemyCopy_KeepsTheBaseHitPointsAdjustedOnce_AndLeavesStuckKnivesOnTheSource()
    {
        var adjuster = rig.Run.Engine.Scene.CreateObject("Main").AddComponent<DifficultyAdjuster>();
        adjuster.ApplyAbMode(1);
        // Five failures after the level start lower enemy hit points below the base of 10. If a
        // copy were adjusted again from the lowered value, it would end up weaker than its source.
        adjuster.OnLevelStart(3);
        for (var i = 0; i < 5; i++)
        {
            adjuster.OnLevelFail();
        }

        var first = Gate(3, z: 6f);
        var second = Gate(3, z: 10f);
        var enemy = Walker("Walker", new Vector3(0f, 0f, 6f));
        // Hangs a knife below the enemy as if it had stuck there, to show that copying leaves such
        // children behind.
        var stuck = rig.Run.Engine.Scene.Instantiate(rig.Spawner.knifePrefab!, enemy.Transform);
        rig.Level.RefreshEnemyScan();

        first.EnemyPassed(enemy);
        var copy = rig.Level.Enemies.First(e => e != enemy);
        // Sends a copy through the second gate, making a copy of a copy: 1 source, 2 from the
        // first gate and 2 from the second are 5.
        second.EnemyPassed(copy);

        Assert.Equal(DifficultyAdjuster.AdjustHp(10), enemy.maxHp);
        Assert.True(enemy.maxHp < 10);
        Assert.All(rig.Level.Enemies, e => Assert.Equal((enemy.maxHp, enemy.maxHp), (e.maxHp, e.hp)));
        Assert.Equal(5, rig.Level.Enemies.Count);
        // A frame passes first, so that objects whose removal waits for the end of the frame are
        // gone before the checks.
        rig.Run.Runner.RunFrame();
        Assert.True(stuck.IsAlive());
        Assert.All(rig.Level.Enemies.Where(e => e != enemy), e => Assert.Null(e.GetComponentInChildren<Knife>(includeInactive: true)));
    }

    /// <summary>
    /// A pass refused during the kill cam must leave no mark. If it did, the same enemy would be
    /// turned away when it passes again afterwards.
    /// </summary>
    [Fact]
    public void EnemyPassing_WhileTheKillCamRuns_IsNotCopiedNorMarked_AndIsCopiedWhenItComesBack()
    {
        var gate = Gate(3, z: 6f);
        var enemy = Walker("Walker", new Vector3(0f, 0f, 6f));
        rig.Level.RefreshEnemyScan();
        killCam.active = true;

        gate.EnemyPassed(enemy);

        Assert.Single(rig.Level.Enemies);
        Assert.False(enemy.GatePassLog.HasPassed(gate));
        killCam.active = false;
        gate.EnemyPassed(enemy);
        Assert.Equal(3, rig.Level.Enemies.Count);
    }

    [Fact]
    public void Label_EveryTextBelowIt_ReadsTimesTheMultiplier()
    {
        var scene = rig.Run.Engine.Scene;
        var go = scene.CreateObject("Gate", rig.Level.Transform);
        // Kept inactive until multiplier and label are set, because the gate writes its label when
        // it becomes active. Two texts show that it fills more than the first one it finds.
        go.SetActive(false);
        var label = scene.CreateObject("Label", go.Transform);
        var front = scene.CreateObject("Front", label.Transform).AddComponent<WorldText>();
        var back = scene.CreateObject("Back", label.Transform).AddComponent<WorldText>();
        var gate = go.AddComponent<MultiplierGate>();
        gate.multiplier = 4;
        gate.multiplierLabel = label;

        go.SetActive(true);

        Assert.Equal(("×4", "×4"), (front.text, back.text));
    }

    /// <summary>
    /// Lists copies in hierarchy order, inactive ones included; the fan test depends on that order
    /// to match copies with offsets.
    /// </summary>
    private List<Knife> Copies()
        => rig.Spawner.GameObject.GetComponentsInChildren<Knife>(includeInactive: true).Where(k => k.Name.EndsWith(MultiplierGate.CloneSuffix, StringComparison.Ordinal)).ToList();

    private int AllKnives() => rig.Spawner.GameObject.GetComponentsInChildren<Knife>(includeInactive: true).Count;

    /// <summary>
    /// Builds the gate inactive and switches it on last, so it starts up with its multiplier and
    /// trigger box already set.
    /// </summary>
    private MultiplierGate Gate(int multiplier, float z)
    {
        var go = rig.Run.Engine.Scene.CreateObject("Gate", rig.Level.Transform);
        go.SetActive(false);
        go.Transform.Position = new Vector3(0f, 1.5f, z);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(4f, 3f, 0.2f);
        var gate = go.AddComponent<MultiplierGate>();
        gate.multiplier = multiplier;
        go.SetActive(true);
        return gate;
    }

    /// <summary>
    /// Makes a minimal enemy with one kinematic bone and collider. It is not yet known to the
    /// level; callers run RefreshEnemyScan for that.
    /// </summary>
    private Enemy Walker(string name, Vector3 position)
    {
        var go = rig.Run.Engine.Scene.CreateObject(name, rig.Level.Transform);
        go.Transform.Position = position;
        var bone = rig.Run.Engine.Scene.CreateObject("Spine", go.Transform);
        bone.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        bone.AddComponent<Rigidbody>().isKinematic = true;
        bone.AddComponent<CapsuleCollider>();
        var enemy = go.AddComponent<Enemy>();
        enemy.snapToGround = false;
        enemy.clampToView = false;
        return enemy;
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within tolerance count as equal, so they must share a hash code; a constant is
        /// the simple way to ensure it.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
