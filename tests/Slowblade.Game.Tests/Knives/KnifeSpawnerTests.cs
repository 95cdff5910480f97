/*
 * Drives the knife spawner through KnifeRig: each Frame call feeds one frame of pointer state, a
 * held pointer lays hanging knives and a release launches them as one volley. A laid knife waits
 * in Pending until it is launched or, once the limit is exceeded, kicked out; a kicked-out knife
 * is found in Active while it dissolves. The tests cover spacing, placement under a moving camera,
 * the limit, volley numbers, dissolve time and mirrored copies.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Game.Knives;

namespace Slowblade.Game.Tests.Knives;

public sealed class KnifeSpawnerTests
{
    // 1080 × 1920 virtual screen, pointers normalised by the shorter side.
    private static Vector2 Centre => new(0.5f, 1920f / 1080f / 2f);

    /// <summary>
    /// Sixty steps of 0.01 carry the finger 0.6 sideways, then it rests for twenty frames in which
    /// no further knife may appear. One gap is noted for each frame that adds to an earlier knife,
    /// so finding placed - 1 gaps also means that no frame laid two.
    /// </summary>
    [Fact]
    public void Trace_FingerMovesThenHolds_KnivesOneSpacingApartAlongTheTrace()
    {
        using var rig = new KnifeRig().Start();
        var start = Centre - new Vector2(0.3f, 0f);
        rig.Frame(true, start);
        var gaps = new List<float>();
        for (var i = 1; i <= 60; i++)
        {
            var before = rig.Spawner.PendingCount;
            rig.Frame(true, start + new Vector2(i * 0.01f, 0f));
            var pending = rig.Spawner.Pending;
            if (pending.Count > before && pending.Count > 1)
            {
                // Measured as laid: the camera's pan and zoom carry hanging knives with the picture afterwards.
                gaps.Add(Vector3.Distance(pending[^1].Transform.Position, pending[^2].Transform.Position));
            }
        }

        var placed = rig.Spawner.PendingCount;
        for (var i = 0; i < 20; i++)
        {
            rig.Frame(true, start + new Vector2(0.6f, 0f));
        }

        Assert.Equal(placed, rig.Spawner.PendingCount);
        Assert.InRange(placed, 4, 30);
        Assert.Equal(placed - 1, gaps.Count);
        // A knife is laid once the travel has reached the spacing, so a gap may overshoot 0.2 a
        // little, here by up to 0.02, but may not fall short of it.
        Assert.All(gaps, gap => Assert.InRange(gap, 0.2f, 0.2f + 0.02f));

        // The gauge starts at 30 and a placed knife costs one, so holding still must not have
        // drained it either.
        Assert.Equal(30 - placed, rig.Gauge.CurrentKnives);
    }

    /// <summary>
    /// The pointer reaches press plus drag in forty equal steps while held. The first knife has to
    /// move with the view so that it still projects to the pixel pressed at the start: (0.5, 0.6)
    /// times 1080 is pixel (540, 648).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.6f, 0.35f, 0f)]
    [InlineData(0.2f, 0.5f, 0.3f, 0.4f)]
    [InlineData(0.8f, 1.2f, -0.3f, -0.3f)]
    public void Trace_CameraPansAndWidensWhileHeld_FirstKnifeStaysOnThePixelPressed(float x, float y, float dragX, float dragY)
    {
        using var rig = new KnifeRig().Start();
        var press = new Vector2(x, y);
        rig.Frame(true, press);
        var first = rig.Spawner.Pending[0];
        var pressed = press * 1080f;
        var restFov = rig.Camera.fieldOfView;
        var restPosition = rig.Camera.Transform.Position;
        for (var i = 1; i <= 40; i++)
        {
            rig.Frame(true, press + (new Vector2(dragX, dragY) * (i / 40f)));
        }

        // With a camera that stayed where it was, the pixel check below would prove nothing, so
        // both movements are confirmed first.
        Assert.True(rig.Camera.fieldOfView > restFov + 4f, "the view widened");
        Assert.True(Vector3.Distance(rig.Camera.Transform.Position, restPosition) > 0.3f, "the camera panned");
        var drawn = rig.Camera.WorldToScreenPoint(first.Transform.Position);
        Assert.True(Vector2.Distance(new Vector2(drawn.X, drawn.Y), pressed) < 0.5f, "drawn at " + drawn + ", pressed " + pressed);
        var launch = first.Transform.Forward;
        var seen = Vector3.Normalize(first.Transform.Position - rig.Camera.Transform.Position);
        // The knife's forward has to follow its shifted position too; a dot product above 0.99
        // allows about 8 degrees.
        Assert.True(Vector3.Dot(launch, seen) > 0.99f, "flies along the line seen through the knife");
    }

    /// <summary>
    /// The height is clamped: at distance 6 a point near the top of the screen gives 4 and one at
    /// the bottom gives 0.3. The first row is not clamped, as 0.889 is the middle of the screen
    /// (1920 / 1080 / 2).
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f, 0.889f, false, 1.6f)]
    [InlineData(6f, 0.5f, 1.75f, false, 4f)]
    [InlineData(6f, 0.5f, 0f, false, 0.3f)]
    [InlineData(6f, 0.5f, 1.75f, true, 4f)]
    public void TryComputePlacement_ScreenPoint_OnPlaneWithHeightClampedAndAimAlongTheRay(float planeDistance, float x, float y, bool followAimPitch, float expectedHeight)
    {
        using var rig = new KnifeRig().Start();
        rig.Spawner.knifePlaneDistance = planeDistance;
        var screen = new Vector2(x, y) * 1080f;

        Assert.True(rig.Spawner.TryComputePlacement(screen, out var aim, out var position));
        var direction = rig.Spawner.ComputeLaunchDirection(aim, position, followAimPitch);

        Assert.Equal(planeDistance, position.Z, 3);
        Assert.Equal(expectedHeight, position.Y, 3);
        if (followAimPitch)
        {
            // aim keeps the unclamped point on the ray, so with followAimPitch the knife flies
            // parallel to the camera ray although it hangs lower than aim.
            var ray = Vector3.Normalize(aim - rig.Camera.Transform.Position);
            Assert.True(Vector3.Distance(ray, direction) < 1e-4f);
            Assert.True(direction.Y > 0f && position.Y < aim.Y);
        }
        else
        {
            // Without followAimPitch the direction follows the line from the camera through the
            // clamped position instead.
            var line = Vector3.Normalize(position - rig.Camera.Transform.Position);
            Assert.InRange(Vector3.Dot(line, direction), 0.99f, 1f);
        }
    }

    /// <summary>
    /// placements counts the frames that lay a step, and a mirrored step lays two knives. With
    /// limit 40, 21 steps make 42 knives, so 40 stay pending and the 2 oldest are kicked out; 12
    /// steps under limit 30 kick out none.
    /// </summary>
    [Theory]
    [InlineData(10, false, 11, 10, 1)]
    [InlineData(40, true, 21, 40, 2)]
    [InlineData(30, false, 12, 12, 0)]
    public void Trace_MoreThanThePendingLimit_OldestKickedOutAndDissolving(int limit, bool mirror, int placements, int expectedPending, int expectedKicked)
    {
        using var rig = new KnifeRig().Start();
        rig.Spawner.WeaponConcurrentOverride = limit;
        rig.Spawner.SetMirrorMode(mirror);
        // Raises the gauge's maximum well above the steps laid, so that the pending limit and not
        // an empty gauge decides the outcome.
        rig.Gauge.WeaponMaxOverride = 99;
        rig.Gauge.ManualReset();
        rig.Frame(true, Centre);
        var first = rig.Spawner.Pending[0];
        for (var i = 1; i < placements; i++)
        {
            // Jumping 0.3 back and forth puts enough distance between successive points for each
            // frame to lay a step.
            rig.Frame(true, Centre + new Vector2(i % 2 == 0 ? 0f : 0.3f, 0f));
        }

        var kicked = 0;
        foreach (var knife in rig.Spawner.Active)
        {
            kicked += knife.IsDissolving ? 1 : 0;
        }

        Assert.Equal(expectedPending, rig.Spawner.PendingCount);
        Assert.True(expectedKicked <= kicked, "kicked " + kicked);
        Assert.Equal(expectedKicked > 0, first.IsDissolving);
    }

    /// <summary>
    /// A release raises the event once, with the knives in the order they were laid, and the id
    /// goes 1, then 2. Single throws if a volley mixes ids. The first list is read again after the
    /// second release, so the spawner must not reuse it.
    /// </summary>
    [Fact]
    public void LaunchAll_TwoReleases_EachVolleySharesOneNewIdInPlacementOrder()
    {
        using var rig = new KnifeRig().Start();
        var volleys = new List<IReadOnlyList<Knife>>();
        rig.Spawner.OnKnivesLaunched += volleys.Add;

        for (var release = 0; release < 2; release++)
        {
            rig.Frame(true, Centre);
            for (var i = 1; i < 12; i++)
            {
                rig.Frame(true, Centre + new Vector2(i * 0.03f, 0f));
            }

            // Copied before the release, since the knives leave Pending when they are launched.
            var placed = rig.Spawner.Pending.ToArray();
            rig.Frame(false, Centre);
            Assert.Equal(placed, volleys[release]);
        }

        Assert.Equal([1, 2], volleys.Select(v => v.Select(k => k.VolleyId).Distinct().Single()));
        Assert.All(volleys.SelectMany(v => v), k => Assert.True(k.IsLaunched));
    }

    /// <summary>
    /// The counter goes up with each LaunchAll call, here to 2, while the event needs at least one
    /// launched knife. A knife that is already dissolving is passed over and stays unlaunched.
    /// </summary>
    [Fact]
    public void LaunchAll_NothingPendingOrOnlyKickedOut_NoEventButTheCounterAdvances()
    {
        using var rig = new KnifeRig().Start();
        var events = 0;
        rig.Spawner.OnKnivesLaunched += _ => events++;
        rig.Spawner.LaunchAll();

        rig.Frame(true, Centre);
        var only = rig.Spawner.Pending[0];
        only.BeginKickoutDissolve();
        rig.Spawner.LaunchAll();

        Assert.Equal(0, events);
        Assert.Equal(2, rig.Spawner.VolleyCounter);
        Assert.False(only.IsLaunched);
    }

    /// <summary>
    /// The time scale must not matter, even at 0: thirteen further frames leave the knife alive and
    /// dissolving, and after the fifteenth it is destroyed.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    [InlineData(1f)]
    public void KickedOutKnife_AnyTimeScale_DestroyedAfterItsRealTimeDissolve(float timeScale)
    {
        using var rig = new KnifeRig().Start();
        rig.Spawner.WeaponConcurrentOverride = 1;
        rig.Frame(true, Centre);
        rig.Frame(true, Centre + new Vector2(0.3f, 0f));
        // Active holds just the kicked-out knife at this point; its successor is still in Pending.
        var kicked = Assert.Single(rig.Spawner.Active);
        rig.Run.Engine.Time.TimeScale = timeScale;

        for (var i = 0; i < 13; i++)
        {
            rig.Frame(true, Centre + new Vector2(0.3f, 0f));
        }

        Assert.True(kicked.IsAlive());
        Assert.True(kicked.IsDissolving);
        rig.Frame(true, Centre + new Vector2(0.3f, 0f));
        rig.Frame(true, Centre + new Vector2(0.3f, 0f));

        Assert.False(kicked.IsAlive());
    }

    /// <summary>
    /// The copy is reflected in the upright plane through the rig whose normal is the rig's right
    /// axis without its height. Yaw only turns that normal, but a roll of -90 degrees makes the
    /// right axis vertical, which leaves no horizontal part and so no plane, and the knife is laid
    /// without a copy.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(35f, true)]
    [InlineData(-90f, false)]
    public void MirrorMode_RigYawedOrRolledUpright_CopyReflectedInTheRigPlaneWithoutItsOwnStep(float rigAngle, bool yaw)
    {
        using var rig = new KnifeRig(contentRoot: null).Start();
        rig.Spawner.SetMirrorMode(true);
        var rigTransform = rig.Camera.Transform.Parent!;
        rigTransform.Rotation = yaw ? Engine.Mathematics.MathX.Euler(0f, rigAngle, 0f) : Engine.Mathematics.MathX.Euler(0f, 0f, rigAngle);
        var spawned = 0;
        rig.Spawner.OnProjectileSpawned += () => spawned++;

        rig.Frame(true, Centre + new Vector2(0.2f, 0.1f));

        // Raised once for the step, not once for each of the two knives.
        Assert.Equal(1, spawned);
        if (!yaw)
        {
            Assert.Equal(1, rig.Spawner.PendingCount);
            return;
        }

        Assert.Equal(2, rig.Spawner.PendingCount);
        var (knife, copy) = (rig.Spawner.Pending[0], rig.Spawner.Pending[1]);
        var n = Vector3.Normalize(rigTransform.Right with { Y = 0f });
        var o = rigTransform.Position;
        // Reflection flips the sign of the distance along n and keeps the height: a knife 0.4 to
        // the right gets a copy 0.4 to the left. The launch direction flips the same way.
        Assert.Equal(-Vector3.Dot(knife.Transform.Position - o, n), Vector3.Dot(copy.Transform.Position - o, n), 3);
        Assert.Equal(knife.Transform.Position.Y, copy.Transform.Position.Y, 4);
        Assert.Equal(-Vector3.Dot(knife.PlannedLaunchForward, n), Vector3.Dot(copy.PlannedLaunchForward, n), 3);
        Assert.Equal(new Vector2(-knife.ShurikenScreenDir.X, knife.ShurikenScreenDir.Y), copy.ShurikenScreenDir);
    }
}
