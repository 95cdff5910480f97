/*
 * Exercises an enemy that, when killed, throws out three child pieces which fly, land and then
 * walk. MakeSplitter builds the parent with its pieces, and the tests release them either by a
 * killing ApplyHit or directly through SpawnChildren. The volley id of the killing knife travels
 * into each child, which then ignores hits from that volley. Tests about timing scale
 * FixedDeltaTime together with TimeScale, so that one step stands for 0.02 real seconds at any
 * game speed.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Enemies;

[Collection(ProcessStaticsCollection.Name)]
public sealed class EnemySplitterTests : IDisposable
{
    private static readonly Vector3 splitterAt = new(1f, 0f, 10f);

    /// <summary>
    /// Not readonly, because the landing test replaces it with a run that has another frame time.
    /// </summary>
    private GameRun run = new();

    public EnemySplitterTests()
    {
        GameStatics.ResetAll();
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The angles given and the ones expected: an empty or null table falls back to -90, 30 and 150
    /// degrees, and a single angle serves all three children.
    /// </summary>
    public static TheoryData<float[]?, float[]> AngleTables => new()
    {
        { [30f, 90f, 150f], [30f, 90f, 150f] },
        { [], [-90f, 30f, 150f] },
        { null, [-90f, 30f, 150f] },
        { [45f], [45f, 45f, 45f] },
    };

    [Theory]
    [MemberData(nameof(AngleTables))]
    public void Kill_ReleasesEachChildAtItsAngle_CarryingTheKillingVolley(float[]? angles, float[] expected)
    {
        var (splitter, children) = MakeSplitter(angles);

        // The pieces start out active, so it is the splitter's own activation in MakeSplitter that
        // has hidden them.
        Assert.All(children, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.True(splitter.ApplyHit(splitterAt, Vector3.UnitZ, 1f, 99, null, Knife(volley: 5)));

        Assert.False(splitter.GameObject.ActiveSelf);
        for (var i = 0; i < children.Length; i++)
        {
            // Angles run from +X towards +Z in the ground plane. At 30 degrees outward is (0.866,
            // 0, 0.5), so the child starts at about (1.693, 0.3, 10.4).
            var a = expected[i] * MathX.Deg2Rad;
            var outward = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var child = children[i];
            Assert.True(child.GameObject.ActiveInHierarchy);
            // The splitter is switched off by its death, so a child still parented to it would be
            // inactive in the hierarchy and never be seen.
            Assert.False(child.Transform.IsChildOf(splitter.Transform));
            AssertNear(splitterAt + (outward * 0.8f) + new Vector3(0f, 0.3f, 0f), child.Transform.Position);
            AssertNear(outward * splitter.childExplosionHorizontalSpeed, child.airHorizontalVelocity);
            Assert.Equal((true, 5, splitter.childExplosionUpSpeed), (child.airborne, child.spawnVolleyId, child.airVerticalVelocity));
        }
    }

    /// <summary>
    /// Equal ids protect the child, and different ids do not. The row with -1 shows that a split
    /// without a real volley gives no protection from volley 1.
    /// </summary>
    [Theory]
    [InlineData(5, 5, false)]
    [InlineData(5, 6, true)]
    [InlineData(-1, 1, true)]
    public void Children_IgnoreTheSplittingVolley_KnivesAndLightningAlike(int splitVolley, int laterVolley, bool hurt)
    {
        var (splitter, children) = MakeSplitter([30f, 90f, 150f]);
        splitter.SpawnChildren(splitVolley);
        var child = children[0];
        var hp = child.hp;

        // The first hit comes through the knife's trigger contact and the second straight through
        // ApplyHit, as a hit without contact would. Reading hp in between lets each path be judged
        // by itself; with 10 hit points the child survives the first.
        Knife(laterVolley).OnTriggerEnter(child.GetComponentInChildren<CapsuleCollider>()!);
        var afterKnife = child.hp;
        child.ApplyHit(child.Transform.Position, Vector3.UnitZ, 0f, 1, null, Knife(laterVolley));

        Assert.Equal(hurt, afterKnife < hp);
        Assert.Equal(hurt, child.hp < afterKnife);
        Assert.Equal(!hurt, child.IsInvulnerableTo(Knife(laterVolley)));
    }

    // Up at 4 u/s under 22 u/s² from 0.3 above the floor: down again after 0.42 real seconds, which
    // is 21 steps and 0.47 units farther out whatever the frame rate and however slow the game runs.
    [Theory]
    [InlineData(1.0 / 60.0, 1f)]
    [InlineData(1.0 / 30.0, 1f)]
    [InlineData(1.0 / 60.0, 0.1f)]
    [InlineData(1.0 / 144.0, 0.1f)]
    public void Child_LandsAtGroundY_AfterTheSameRealTime_AtAnyFrameRateAndTimeScale(double frameTime, float timeScale)
    {
        // The constructor's run has the default frame time, so it is disposed and replaced before
        // anything is built in it.
        run.Dispose();
        run = new GameRun(frameTime: frameTime);
        var (splitter, children) = MakeSplitter([90f]);
        var time = run.Engine.Time;
        time.TimeScale = timeScale;
        // Scaling the step with the game keeps it at 0.02 real seconds: at a time scale of 0.1 the
        // child is handed 0.002 and must still fly as if 0.02 had passed.
        time.FixedDeltaTime = 0.02f * timeScale;
        run.Runner.RunFrame();
        splitter.SpawnChildren(1);
        var child = children[0];

        var steps = 0;
        // The limit of 1000 turns a child that never lands into a failed assertion instead of an
        // endless loop.
        while (child.airborne && steps < 1000)
        {
            child.ManualFixedUpdate(new Vector3(1f, 0f, 0f), 0f, time.FixedDeltaTime);
            steps++;
        }

        Assert.Equal(21, steps);
        Assert.Equal(0f, child.Transform.Position.Y);
        var flown = child.Transform.Position.Z - splitterAt.Z;
        // 1.2744 is the 0.8 units of the release offset plus about 0.4744 flown in 21 steps; at 90
        // degrees all of it lies along Z.
        Assert.Equal(1.2744f, flown, 3);
    }

    // While it resists, a piece covers 60 % of its real-time walk in bullet time; after a real
    // second it slows down with everything else.
    [Theory]
    [InlineData(0.1f, 25, 0.6f)]
    [InlineData(1f, 25, 1f)]
    [InlineData(0.1f, 75, 0.1f)]
    public void Child_ResistsBulletTimeForItsFirstRealSecond(float timeScale, int stepsBefore, float expectedShare)
    {
        var (splitter, children) = MakeSplitter([90f]);
        var time = run.Engine.Time;
        time.TimeScale = timeScale;
        time.FixedDeltaTime = 0.02f * timeScale;
        run.Runner.RunFrame();
        splitter.SpawnChildren(1);
        var child = children[0];
        // Ends the flight at once, so that every step from here on is a walking step.
        child.airborne = false;
        // Far enough away that the walk cannot reach its target and shorten the measured step.
        var target = new Vector3(0f, 0f, -100f);
        // 25 steps are half a real second, inside the resisting time, and 75 are one and a half,
        // past it.
        for (var i = 0; i < stepsBefore; i++)
        {
            child.ManualFixedUpdate(target, 1f, time.FixedDeltaTime);
        }

        var before = child.Transform.Position;
        child.ManualFixedUpdate(target, 1f, time.FixedDeltaTime);

        // At speed 1 a real-time step covers 0.02 units, so a share of 0.6 means 0.012 and a share
        // of 0.1 means 0.002.
        Assert.Equal(expectedShare * 0.02f, Vector3.Distance(before, child.Transform.Position), 4);
    }

    private (EnemySplitter Splitter, EnemySplitterChild[] Children) MakeSplitter(float[]? angles)
    {
        var scene = run.Engine.Scene;
        var go = scene.CreateObject("Splitter");
        // Kept inactive while the pieces are attached and the fields set, so that activation finds
        // the complete splitter.
        go.SetActive(false);
        go.Transform.Position = splitterAt;
        var splitter = go.AddComponent<EnemySplitter>();
        splitter.childSpawnAngles = angles;
        splitter.clampToView = false;
        // View clamping and ground snapping are off here and on the pieces, so positions depend
        // only on the splitting code and can be compared exactly.
        splitter.snapToGround = false;
        splitter.burstParticleCount = 0;
        splitter.pieceColors = null;
        var children = new EnemySplitterChild[3];
        for (var i = 0; i < children.Length; i++)
        {
            var piece = scene.CreateObject("Piece" + i, go.Transform);
            piece.Transform.LocalPosition = Vector3.Zero;
            var body = scene.CreateObject("Spine", piece.Transform);
            body.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
            body.AddComponent<Rigidbody>();
            body.AddComponent<CapsuleCollider>();
            var child = piece.AddComponent<EnemySplitterChild>();
            child.clampToView = false;
            child.snapToGround = false;
            child.maxHp = 10;
            children[i] = child;
        }

        go.SetActive(true);
        return (splitter, children);
    }

    /// <summary>
    /// Makes a launched knife with the given volley id. It stays near the origin, ten units from
    /// the splitter, so hits happen only where a test delivers them by call.
    /// </summary>
    private Knife Knife(int volley)
    {
        var go = run.Engine.Scene.CreateObject("Knife");
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        var knife = go.AddComponent<Knife>();
        go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>().isTrigger = true;
        knife.Init(null);
        knife.Place(go.Transform.Position, Vector3.UnitZ, Vector3.UnitZ);
        knife.VolleyId = volley;
        knife.Launch(40f, null, 0f);
        return knife;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
