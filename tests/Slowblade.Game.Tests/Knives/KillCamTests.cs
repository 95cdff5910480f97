/*
 * Checks the slow-motion shot that follows the last deadly knife: when it may start, how it runs,
 * and how it gives back camera, time and input. KnifeRig supplies the level, player, camera and
 * knives, and the kill cam is a component on the level's object. The shot tests place enemies,
 * start the rig, throw knives and hand them to TryEngage as a volley. Step then moves the game on
 * frame by frame, and the phase goes from Arming through Active, Reacting and Holding back to
 * Idle.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Templates;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Game.Tests.Support;
using Slowblade.Game.TimeControl;
using Slowblade.Game.Waves;

namespace Slowblade.Game.Tests.Knives;

[Collection(ProcessStaticsCollection.Name)]
public sealed class KillCamTests : IDisposable
{
    /// <summary>
    /// Enemies and most knives share this height, so a level throw meets the body.
    /// </summary>
    private const float FlightY = 1f;
    /// <summary>
    /// Also the margin in the timing checks, since a change is noticed only at the end of a frame.
    /// </summary>
    private const float FrameTime = 1f / 60f;

    private readonly KnifeRig rig;
    private readonly KillCam killCam;

    /// <summary>
    /// Statics are reset before the rig is built, so nothing that the rig sets is wiped. Because
    /// the kill cam sits on the level's object, destroying the level takes it along.
    /// </summary>
    public KillCamTests()
    {
        GameStatics.ResetAll();
        rig = new KnifeRig(FrameTime, null);
        killCam = rig.Level.GameObject.AddComponent<KillCam>();
        killCam.Init(rig.Level, rig.Camera, rig.Player);
    }

    /// <summary>
    /// A circumstance added to the one-enemy, one-knife case. That case arms the shot by itself, so
    /// a refusal can be put down to the extra alone.
    /// </summary>
    public enum Extra
    {
        None,
        Barrel,
        BallRider,
        BlockingShield,
        PendingReveals,
        DefeatBegun,
    }

    public void Dispose() => rig.Dispose();

    // Enemies stand 3 units apart at z = 20; each gets the given number of plain knives (4 damage each).
    [Theory]
    [InlineData(new[] { 4 }, new[] { 1 }, Extra.None, true)]
    [InlineData(new[] { 4, 4 }, new[] { 1, 1 }, Extra.None, true)]
    [InlineData(new[] { 4, 4, 8 }, new[] { 1, 1, 2 }, Extra.None, true)]
    [InlineData(new[] { 4, 4, 4, 4 }, new[] { 1, 1, 1, 1 }, Extra.None, false)]
    [InlineData(new[] { 8 }, new[] { 1 }, Extra.None, false)]
    [InlineData(new[] { 12, 8 }, new[] { 3, 1 }, Extra.None, false)]
    [InlineData(new[] { 4, 4 }, new[] { 1, 0 }, Extra.None, false)]
    [InlineData(new[] { 4 }, new[] { 1 }, Extra.Barrel, false)]
    [InlineData(new[] { 4 }, new[] { 1 }, Extra.BallRider, false)]
    [InlineData(new[] { 4 }, new[] { 1 }, Extra.BlockingShield, false)]
    [InlineData(new[] { 4 }, new[] { 1 }, Extra.PendingReveals, false)]
    [InlineData(new[] { 4 }, new[] { 1 }, Extra.DefeatBegun, false)]
    public void TryEngage_VolleyAgainstTheEnemiesLeft_ArmsOnlyWhenEveryOneDies(int[] hps, int[] knivesEach, Extra extra, bool engages)
    {
        // With 4 damage a knife, hit points of 4, 4 and 8 need 1, 1 and 2 knives, and the shot
        // arms. For 12 and 8 with 3 and 1 knives the second enemy keeps 4, so it does not. Four
        // enemies are refused although each would die.
        var enemies = new Enemy[hps.Length];
        for (var i = 0; i < hps.Length; i++)
        {
            enemies[i] = MakeEnemy<Enemy>(new Vector3(3f * i, FlightY, 20f), hps[i]);
        }

        switch (extra)
        {
            // These would die to the volley too: only their kind keeps the shot off.
            case Extra.Barrel:
                MakeEnemy<EnemyBarrel>(new Vector3(-3f, FlightY, 20f), 4);
                break;
            case Extra.BallRider:
                MakeEnemy<EnemyBallRider>(new Vector3(-3f, FlightY, 20f), 4);
                break;
            case Extra.BlockingShield:
                // Out of the scene, so not a candidate; a blocking shield still keeps the shot off.
                var shield = MakeEnemy<BlockingShieldEnemy>(new Vector3(-8f, FlightY, 40f), 4);
                shield.GameObject.SetActive(false);
                break;
            case Extra.PendingReveals:
                var waves = rig.Level.GameObject.AddComponent<WaveController>();
                waves.waveRoots = null;
                // Too long to run out within the test, so the wave controller is still warming up
                // when the volley is judged.
                waves.warmupDuration = 100f;
                rig.Level.waveController = waves;
                waves.ManualStart(null);
                break;
        }

        // Enemies are in place before the start and knives are thrown after it; the other shot
        // tests keep the same order.
        rig.Start();
        if (extra == Extra.DefeatBegun)
        {
            rig.Level.TriggerEnd(false);
        }

        var volley = new List<Knife>();
        for (var i = 0; i < hps.Length; i++)
        {
            for (var k = 0; k < knivesEach[i]; k++)
            {
                // Knives for one enemy lie 0.1 apart, at most 0.2 off centre and so inside its 0.4
                // radius. The assist cone is zero so that they fly straight and cannot bend
                // towards another enemy.
                volley.Add(rig.Throw(new Vector3((3f * i) + (0.1f * k), FlightY, 0f), Vector3.UnitZ, assistConeDeg: 0f));
            }
        }

        if (extra is Extra.Barrel or Extra.BallRider)
        {
            volley.Add(rig.Throw(new Vector3(-3f, FlightY, 0f), Vector3.UnitZ, assistConeDeg: 0f));
        }

        killCam.TryEngage(volley);

        Assert.Equal(engages, killCam.IsActive);
        Assert.Equal(engages ? KillCam.Phase.Arming : KillCam.Phase.Idle, killCam.CurrentPhase);
        if (engages)
        {
            // Input is taken away as soon as the shot arms, while time runs at normal speed until
            // the knife is close.
            Assert.False(rig.Player.InputEnabled);
            Assert.Equal(1f, TimeController.DesiredTimeScale);
        }
    }

    // A tower's own hit points are not what a volley must deal: its living figures' are, and with
    // two figures or more standing no one knife's kill can be foretold.
    [Theory]
    [InlineData(1, 3, 12, true)]
    [InlineData(1, 6, 1, false)]
    [InlineData(2, 1, 1, false)]
    public void TryEngage_Totem_OnlyWithOneFigureLeft_WhoseHitPointsCount(int figures, int figureHp, int towerHp, bool engages)
    {
        // One knife deals 4. A last figure with 3 hit points dies although the tower shows 12; one
        // with 6 survives although the tower shows 1.
        var scene = rig.Run.Engine.Scene;
        var go = scene.CreateObject("Totem", rig.Level.Transform);
        // Kept inactive while it is put together, so the totem does not start up before its
        // figures and their hit points are set.
        go.SetActive(false);
        go.Transform.Position = new Vector3(0f, FlightY, 20f);
        var roots = new Transform[figures];
        for (var i = 0; i < figures; i++)
        {
            var layer = scene.CreateObject("Layer_" + i, go.Transform);
            // Figures are stacked upwards from the knife's height, so the throw goes at the lowest
            // one.
            layer.Transform.LocalPosition = new Vector3(0f, 1.5f * i, 0f);
            var hips = scene.CreateObject("Hips", layer.Transform);
            hips.AddComponent<Rigidbody>();
            hips.AddComponent<CapsuleCollider>().radius = 0.4f;
            roots[i] = layer.Transform;
        }

        var totem = go.AddComponent<EnemyTotem>();
        totem.layerRoots = roots;
        totem.layerMaxHp = Enumerable.Repeat(figureHp, figures).ToArray();
        totem.snapToGround = false;
        go.SetActive(true);
        totem.ForceRevealHp(towerHp);
        rig.Start();

        killCam.TryEngage([rig.Throw(new Vector3(0f, FlightY, 0f), Vector3.UnitZ, assistConeDeg: 0f)]);

        Assert.Equal(engages, killCam.IsActive);
    }

    [Fact]
    public void TryEngage_TwoCandidates_TheNearerIsTargetAndItsFollowersAreStaggered()
    {
        var far = MakeEnemy<Enemy>(new Vector3(0f, FlightY, 30f), 8);
        var near = MakeEnemy<Enemy>(new Vector3(3f, FlightY, 20f), 4);
        rig.Start();
        var a = rig.Throw(new Vector3(0f, FlightY, 0f), Vector3.UnitZ, assistConeDeg: 0f);
        var b = rig.Throw(new Vector3(0.1f, FlightY, 0f), Vector3.UnitZ, assistConeDeg: 0f);
        var c = rig.Throw(new Vector3(3f, FlightY, 0f), Vector3.UnitZ, assistConeDeg: 0f);

        // The knives for the far enemy come first in the list, so the choice of c shows that
        // distance decides and not order. Both enemies die, since two knives deal the far one's 8.
        killCam.TryEngage([a, b, c]);

        Assert.Same(c, killCam.FinishingKnife);
        Assert.Same(near.Transform, killCam.TargetTransform);

        // Knives bound for another enemy than the target keep their speed.
        Assert.Equal(80f, a.CurrentSpeed, 2);
        Assert.Equal(80f, b.CurrentSpeed, 2);
        Assert.Equal(80f, c.CurrentSpeed, 2);
        Assert.False(far.dead);
    }

    [Fact]
    public void TryEngage_SecondKnifeOnTheTarget_SlowedBehindTheFinisher()
    {
        MakeEnemy<Enemy>(new Vector3(0f, FlightY, 20f), 12);
        rig.Start();
        // Starts 2 units ahead of the others and so arrives first. All three knives are needed for
        // the 12 hit points.
        var first = rig.Throw(new Vector3(0f, FlightY, 2f), Vector3.UnitZ, assistConeDeg: 0f);
        var second = rig.Throw(new Vector3(0.1f, FlightY, 0f), Vector3.UnitZ, assistConeDeg: 0f);
        var third = rig.Throw(new Vector3(-0.1f, FlightY, 0f), Vector3.UnitZ, assistConeDeg: 0f);

        killCam.TryEngage([first, second, third]);

        Assert.Same(first, killCam.FinishingKnife);
        Assert.Equal(80f, first.CurrentSpeed, 2);
        // Each further knife is slowed by 0.88 once more: 80, then 70.4, then about 61.95. This
        // keeps them from arriving together with the finisher.
        Assert.Equal(80f * 0.88f, second.CurrentSpeed, 2);
        Assert.Equal(80f * 0.88f * 0.88f, third.CurrentSpeed, 2);
    }

    [Fact]
    public void Shot_FinisherAt30Units_SlowsAtTwelveArrivesInAbout08sRealThenReactsHoldsAndRestores()
    {
        var target = MakeEnemy<Enemy>(new Vector3(0f, FlightY, 30f), 4, radius: 0.05f);
        rig.Start();
        // Remembered now because the camera leaves its parent during the shot and has to return to
        // this exact place.
        var cameraParent = rig.Camera.Transform.Parent;
        var cameraLocal = rig.Camera.Transform.LocalPosition;

        // A slim blade on a slim body: the hit comes where the shot was timed for, the body's centre.
        var slim = Template.FromCode("Slim", root =>
        {
            root.AddComponent<Knife>();
            root.AddComponent<Rigidbody>();
            var box = root.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(0.05f);
            root.Scene.CreateObject("Visual", root.Transform);
        });
        var knife = rig.Throw(new Vector3(0f, FlightY, 0f), Vector3.UnitZ, slim, assistConeDeg: 0f);
        killCam.TryEngage([knife]);

        var phases = new List<KillCam.Phase>();
        // A time of -1 means not seen yet. The times are taken from the unscaled clock, as the
        // shot itself changes the time scale.
        double activatedAt = -1, killedAt = -1, holdAt = -1, idleAt = -1;
        var cameraBeside = false;
        var scales = new List<float>();
        var time = rig.Run.Engine.Time;
        // The frame limit only stops a shot that never ends; a normal run leaves the loop at the
        // first idle frame.
        for (var frame = 0; frame < 400 && idleAt < 0; frame++)
        {
            Step(knife);
            var phase = killCam.CurrentPhase;
            // Notes a phase only when it changes, so the list gives the order of phases and would
            // reveal one that was entered twice.
            if (phases.Count == 0 || phases[^1] != phase)
            {
                phases.Add(phase);
            }

            if (phase == KillCam.Phase.Active && activatedAt < 0)
            {
                activatedAt = time.UnscaledTime;
                // Twelve units at speed 80 take 0.15 seconds; stretched to 0.8 real seconds that
                // is a scale of 0.1875. The comparison is coarse because the knife covers 1.33
                // units a frame and can pass the 12 unit mark by part of that.
                Assert.Equal(12f / (80f * 0.8f), killCam.ChosenTimeScale, 1);
                Assert.Equal(killCam.ChosenTimeScale, TimeController.DesiredTimeScale);
            }

            if (phase == KillCam.Phase.Active)
            {
                scales.Add(knife.VisualScaleOverride);
            }

            if (killedAt < 0 && target.dead)
            {
                killedAt = time.UnscaledTime;
                var camera = rig.Camera.Transform.Position;
                // Taken in the frame of the kill: short of the target, more than half a unit to
                // the side, and above the line of flight.
                cameraBeside = camera.Z < 30f && MathF.Abs(camera.X) > 0.5f && camera.Y > FlightY;
            }

            if (phase == KillCam.Phase.Holding && holdAt < 0)
            {
                holdAt = time.UnscaledTime;
                // While holding, time is already back to normal but the player still has no
                // control; that returns with Idle.
                Assert.Equal(1f, TimeController.DesiredTimeScale);
                Assert.False(rig.Player.InputEnabled);
            }

            if (phase == KillCam.Phase.Idle)
            {
                idleAt = time.UnscaledTime;
            }
        }

        Assert.Equal([KillCam.Phase.Arming, KillCam.Phase.Active, KillCam.Phase.Reacting, KillCam.Phase.Holding, KillCam.Phase.Idle], phases);
        Assert.InRange(killedAt - activatedAt, 0.8 - FrameTime, 0.8 + FrameTime);
        Assert.True(cameraBeside, "the camera flies behind and beside the finishing knife");
        // The reaction may take one frame more than the other spans, as both its start and its end
        // are noticed on frame boundaries.
        Assert.InRange(holdAt - killedAt, 0.2 - FrameTime, 0.2 + (2 * FrameTime));
        Assert.InRange(idleAt - holdAt, 0.8 - FrameTime, 0.8 + FrameTime);
        // Twice its size 10 units out and more, shrinking to its own size at the target; its own again after.
        Assert.Equal(2f, scales[0], 2);
        Assert.InRange(scales[^1], 1f, 1.1f);
        // -1 means that no override is set, so the knife is drawn at its own size.
        Assert.Equal(-1f, knife.VisualScaleOverride);
        Assert.Equal(1f, TimeController.DesiredTimeScale);
        Assert.True(rig.Player.InputEnabled);
        Assert.True(rig.Player.CameraControlEnabled);
        Assert.Same(cameraParent, rig.Camera.Transform.Parent);
        Assert.Equal(cameraLocal, rig.Camera.Transform.LocalPosition);
    }

    /// <summary>
    /// Ways for a shot to end early. They differ in who owns the time scale and the input
    /// afterwards: the kill cam gives both back, except after a defeat, when the level's ending has
    /// already set them.
    /// </summary>
    public enum Abort
    {
        Defeat,
        LevelDestroyed,
        FlewPast,
        TargetDiedWhileArming,
    }

    [Theory]
    [InlineData(Abort.Defeat)]
    [InlineData(Abort.LevelDestroyed)]
    [InlineData(Abort.FlewPast)]
    [InlineData(Abort.TargetDiedWhileArming)]
    public void Shot_CutShort_CameraAndTimeAsTheirOwnerLeavesThem(Abort abort)
    {
        var target = MakeEnemy<Enemy>(new Vector3(0f, FlightY, 30f), 4, radius: 0.05f);
        rig.Start();
        var cameraParent = rig.Camera.Transform.Parent;
        var cameraLocal = rig.Camera.Transform.LocalPosition;
        var knife = rig.Throw(new Vector3(0f, FlightY, 0f), Vector3.UnitZ, assistConeDeg: 0f);
        killCam.TryEngage([knife]);
        // This case ends before the slow motion, so it is checked and left here; the others need a
        // shot that is already active.
        if (abort == Abort.TargetDiedWhileArming)
        {
            target.ApplyHit(Vector3.Zero, Vector3.UnitZ, 0f, 9999, null);
            Step(knife);
            Assert.Equal(KillCam.Phase.Idle, killCam.CurrentPhase);
            Assert.True(rig.Player.InputEnabled);
            Assert.Equal(1f, TimeController.DesiredTimeScale);
            return;
        }

        // The knife has 18 units to cover before the 12 unit mark, about 14 frames at 1.33 units
        // each, so 60 is ample.
        for (var i = 0; i < 60 && killCam.CurrentPhase != KillCam.Phase.Active; i++)
        {
            Step(knife);
        }

        Step(knife);
        Assert.Equal(KillCam.Phase.Active, killCam.CurrentPhase);
        // Makes sure that the camera really was taken away, or the checks that it came back would
        // prove nothing.
        Assert.NotSame(cameraParent, rig.Camera.Transform.Parent);

        switch (abort)
        {
            case Abort.Defeat:
                rig.Level.TriggerEnd(false);
                // Read after the defeat has set its own time scale, which the kill cam must leave
                // alone when it stops.
                var defeatScale = TimeController.DesiredTimeScale;
                killCam.ManualUpdate(FrameTime);
                Assert.Equal(KillCam.Phase.Idle, killCam.CurrentPhase);
                Assert.Equal(defeatScale, TimeController.DesiredTimeScale);
                // Input and camera control stay off, because the defeat has ended play. Only the
                // camera's place is restored.
                Assert.False(rig.Player.InputEnabled);
                Assert.False(rig.Player.CameraControlEnabled);
                Assert.Same(cameraParent, rig.Camera.Transform.Parent);
                Assert.Equal(cameraLocal, rig.Camera.Transform.LocalPosition);
                break;
            case Abort.LevelDestroyed:
                GameObject.Destroy(rig.Level.GameObject);
                rig.Run.Runner.RunFrame();
                Assert.Equal(1f, TimeController.DesiredTimeScale);
                // The camera was off its parent when the level went. It must be destroyed all the
                // same and not be left behind under some other root.
                Assert.False(rig.Camera.IsAlive());
                var scene = rig.Run.Engine.Scene;
                for (var i = 0; i < scene.RootCount; i++)
                {
                    Assert.Null(scene.GetRoot(i).GetComponentInChildren<Camera>());
                }

                break;
            case Abort.FlewPast:
                // Moves the target 3 units behind the knife instead of flying the knife past it.
                // The kill cam is then updated directly, so no flight or physics step can
                // interfere.
                target.Transform.Position = knife.Transform.Position - new Vector3(0f, 0f, 3f);
                killCam.ManualUpdate(FrameTime);
                Assert.Equal(KillCam.Phase.Idle, killCam.CurrentPhase);
                Assert.Equal(1f, TimeController.DesiredTimeScale);
                Assert.True(rig.Player.InputEnabled);
                Assert.Same(cameraParent, rig.Camera.Transform.Parent);
                Assert.Equal(cameraLocal, rig.Camera.Transform.LocalPosition);
                break;
        }
    }

    [Fact]
    public void Shot_FinisherFallingStraightDown_CameraStaysBesideItWithoutNaN()
    {
        MakeEnemy<Enemy>(new Vector3(0f, FlightY, 10f), 4);
        rig.Start();
        // Eleven units above the enemy is already inside the 12 unit mark, so the slow motion
        // begins within the few frames stepped below. Flight straight down is the hard case for a
        // camera placed to the side: the cross product of that direction and up is zero, and
        // normalising it gives NaN.
        var knife = rig.Throw(new Vector3(0f, FlightY + 11f, 10f), -Vector3.UnitY, assistConeDeg: 0f);
        killCam.TryEngage([knife]);
        Assert.Equal(KillCam.Phase.Arming, killCam.CurrentPhase);

        for (var i = 0; i < 6; i++)
        {
            Step(knife);
        }

        var camera = rig.Camera.Transform;
        Assert.Equal(KillCam.Phase.Active, killCam.CurrentPhase);
        Assert.True(float.IsFinite(camera.Position.X) && float.IsFinite(camera.Position.Y) && float.IsFinite(camera.Position.Z), "camera at " + camera.Position);
        Assert.True(float.IsFinite(camera.Rotation.W), "camera turned " + camera.Rotation);
    }

    [Fact]
    public void TryEngage_WhileAShotRuns_IgnoresTheNewVolley()
    {
        MakeEnemy<Enemy>(new Vector3(0f, FlightY, 30f), 4);
        MakeEnemy<Enemy>(new Vector3(3f, FlightY, 30f), 4);
        rig.Start();
        var first = rig.Throw(new Vector3(0f, FlightY, 0f), Vector3.UnitZ, assistConeDeg: 0f);
        var second = rig.Throw(new Vector3(3f, FlightY, 0f), Vector3.UnitZ, assistConeDeg: 0f);
        killCam.TryEngage([first, second]);
        var finisher = killCam.FinishingKnife;

        // Just 5 units from the second enemy, and so much closer to its mark than the knives
        // already flying; the running shot keeps its finisher all the same.
        killCam.TryEngage([rig.Throw(new Vector3(3f, FlightY, 25f), Vector3.UnitZ, assistConeDeg: 0f)]);

        Assert.Same(finisher, killCam.FinishingKnife);
    }

    [Theory]
    [InlineData(PartType.UpperArm, 40, 10)]
    [InlineData(PartType.LowerLeg, 40, 20)]
    [InlineData(PartType.Head, 4, 4)]
    [InlineData(PartType.Head, 5, 4)]
    [InlineData(PartType.Torso, 40, 4)]
    public void PredictDamage_PartOfAnExplodingEnemy_CountsByPartAndOnlyOnce(PartType type, int remainingHp, int expected)
    {
        // With 40 hit points left, an upper arm counts for 10 and a lower leg for 20, while the
        // torso gets the knife's plain 4. A head counts 4 whether 4 or 5 are left.
        var body = rig.Run.Engine.Scene.CreateObject("Body");
        var bone = rig.Run.Engine.Scene.CreateObject("Bone", body.Transform);
        var collider = bone.AddComponent<CapsuleCollider>();
        bone.AddComponent<PartDamageHandler>().partType = type;
        var knife = rig.Throw(Vector3.Zero, Vector3.UnitZ);
        // Shared by both calls: it remembers the parts already counted, so a second knife in the
        // same arm, leg or head adds 0. The torso is not limited this way and counts 4 again.
        var counted = new HashSet<PartDamageHandler>();

        Assert.Equal(expected, killCam.PredictDamage(knife, collider, remainingHp, counted));
        var again = killCam.PredictDamage(knife, collider, remainingHp, counted);
        Assert.Equal(type == PartType.Torso ? 4 : 0, again);
    }

    /// <summary>One frame as the level drives it: the engine's frame, the knife's flight step, the physics step, then the kill cam.</summary>
    private void Step(Knife knife)
    {
        rig.Run.Runner.RunFrame();
        if (knife.IsAlive())
        {
            // The knife moves before the physics step and the kill cam comes last, so a hit in
            // this frame is already known when the shot is updated.
            knife.ManualUpdate(rig.Camera.Transform.Position, rig.Enemies);
        }

        rig.Run.Engine.Physics.Step(rig.Run.Engine.Time.DeltaTime);
        if (killCam.IsAlive())
        {
            killCam.ManualUpdate(rig.Run.Engine.Time.DeltaTime);
        }
    }

    /// <summary>
    /// The enemy hangs under the level and has a single capsule to hit. A small radius puts the hit
    /// close to the body's centre, which the timing checks rely on. Ground snapping is off so that
    /// it stays at the knives' height.
    /// </summary>
    private T MakeEnemy<T>(Vector3 position, int hp, float radius = 0.4f) where T : Enemy, new()
    {
        var scene = rig.Run.Engine.Scene;
        var go = scene.CreateObject(typeof(T).Name, rig.Level.Transform);
        go.Transform.Position = position;
        var bone = scene.CreateObject("Spine", go.Transform);
        bone.AddComponent<Rigidbody>();
        bone.AddComponent<CapsuleCollider>().radius = radius;
        var enemy = go.AddComponent<T>();
        enemy.snapToGround = false;
        enemy.ForceRevealHp(hp);
        return enemy;
    }

    /// <summary>
    /// Blocks at all times, so the refusal can be checked without first bringing a real shield into
    /// its blocking state.
    /// </summary>
    private sealed class BlockingShieldEnemy : EnemyShield
    {
        public override bool IsBlocking => true;
    }
}
