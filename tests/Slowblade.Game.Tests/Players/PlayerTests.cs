/*
 * Tests the player as the link between input, weapon choice, knife spawner, gauge, time scale and
 * camera. KnifeRig supplies the wired scene, and each Frame call advances it with a given pointer
 * state and position. Unlocked weapons, the saved weapon and the auto-face mode are static on
 * Player, so a test sets them before Start. WithAllWeapons returns a rig that has not been
 * started, which leaves room for that.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Game.Hud;
using Slowblade.Game.Knives;
using Slowblade.Game.Players;
using Slowblade.Game.Tests.Knives;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Players;

/// <summary>
/// Player keeps settings in statics shared by the whole process. Tests in one xUnit collection do
/// not run in parallel with each other, so they cannot overwrite these values mid-test.
/// </summary>
[Collection(ProcessStaticsCollection.Name)]
public sealed class PlayerTests
{
    /// <summary>
    /// Pointer positions use the screen width as the unit on both axes: the screen is 1 wide and
    /// 1920 / 1080 = 1.78 high, so its middle is at 0.889.
    /// </summary>
    private static Vector2 Centre => new(0.5f, 1920f / 1080f / 2f);

    [Theory]
    [InlineData(0, null, false, 30, 30)]
    [InlineData(1, "Mirror", true, 40, 20)]
    [InlineData(2, "Shuriken", false, 30, 30)]
    [InlineData(3, "Lightning", false, 30, 30)]
    [InlineData(4, "Boomerang", false, 10, 10)]
    [InlineData(5, "Fire", false, 20, 20)]
    [InlineData(6, "Bomb", false, 30, 30)]
    public void EquipWeapon_EachSlot_ItsRowReachesTheSpawnerAndResetsTheGauge(int slot, string? template, bool mirror, int pendingLimit, int budget)
    {
        using var rig = WithAllWeapons();
        // Bits 0 to 6 set, one for each of the seven slots.
        Player.GlobalUnlockedMask = 0x7F;
        rig.Start();
        rig.Frame(true, Centre);
        // Bullet time is running by now, so the Ready state and full budget checked below must
        // come from the weapon change.
        rig.Frame(true, Centre + new Vector2(0.3f, 0f));

        rig.Player.EquipWeapon(slot);

        Assert.Equal(slot, rig.Player.CurrentWeaponIndex);
        Assert.Equal(template ?? "Plain", rig.Spawner.ActivePrefab!.Name);
        Assert.Equal((mirror, pendingLimit, slot), (rig.Spawner.MirrorMode, rig.Spawner.EffectiveMaxConcurrentPending, rig.Spawner.CurrentWeaponSlot));
        Assert.Equal((budget, budget, BulletTimeManager.State.Ready), (rig.Gauge.MaxKnives, rig.Gauge.CurrentKnives, rig.Gauge.CurrentState));
    }

    /// <summary>
    /// Bit n of the mask unlocks slot n. Mask 1 refuses saved slot 5, while 0x21 has bits 0 and 5
    /// and accepts it. The debug override 4 works without being unlocked, but 9 is no slot and is
    /// passed over. Whatever is refused falls back to slot 0.
    /// </summary>
    [Theory]
    [InlineData(1, 5, -1, 0)]
    [InlineData(0x21, 5, -1, 5)]
    [InlineData(1, 0, 4, 4)]
    [InlineData(1, 0, 9, 0)]
    [InlineData(0x7F, 12, -1, 0)]
    public void ManualStart_MaskSavedSlotAndOverride_ChoosesTheStartWeapon(int mask, int saved, int debugOverride, int expected)
    {
        using var rig = WithAllWeapons();
        Player.GlobalUnlockedMask = mask;
        Player.GlobalEquippedWeapon = saved;
        rig.Player.debugWeaponOverride = debugOverride;
        rig.Start();

        Assert.Equal(expected, rig.Player.CurrentWeaponIndex);
        // An index outside the slots leaves the current weapon as it is.
        rig.Player.EquipWeapon(9);
        Assert.Equal(expected, rig.Player.CurrentWeaponIndex);
    }

    [Fact]
    public void InputSwitchedOffInBulletTime_NextUpdate_LaunchesOnceAndLeavesTheTimeScaleToTheDefeat()
    {
        using var rig = new KnifeRig().Start();
        var launches = 0;
        rig.Spawner.OnKnivesLaunched += _ => launches++;
        var vignette = rig.Player.vignetteOverlay = rig.Player.GameObject.AddComponent<VignetteOverlay>();
        var trace = rig.Player.drawEffects = rig.Player.GameObject.AddComponent<DrawEffects>();
        rig.Frame(true, Centre);
        rig.Frame(true, Centre + new Vector2(0.3f, 0f));
        Assert.Equal(0.15f, rig.Run.Engine.Time.TimeScale, 4);

        // Plays the part of the defeat, which sets its own slow motion and then disables input.
        Game.TimeControl.TimeController.SetSlow(0.05f);
        rig.Player.InputEnabled = false;
        var updatesBefore = (vignette.UpdateCount, trace.UpdateCount);
        for (var i = 0; i < 18; i++)
        {
            // The pointer is still held. The knives must launch once, not again on later frames,
            // and the launch must leave the scale at 0.05. The overlays still get one update per
            // frame, so they can fade out.
            rig.Frame(true, Centre + new Vector2(0.3f, 0f));
        }

        Assert.Equal(1, launches);
        Assert.Equal(0.05f, rig.Run.Engine.Time.TimeScale, 4);
        Assert.Equal(0, rig.Spawner.PendingCount);
        Assert.Equal((updatesBefore.Item1 + 18, updatesBefore.Item2 + 18), (vignette.UpdateCount, trace.UpdateCount));
    }

    [Fact]
    public void WeaponChange_DuringBulletTime_RestoresNormalTimeWithoutLaunching()
    {
        using var rig = WithAllWeapons();
        Player.GlobalUnlockedMask = 0x7F;
        rig.Start();
        var launches = 0;
        rig.Spawner.OnKnivesLaunched += _ => launches++;
        rig.Frame(true, Centre);
        Assert.Equal(0.15f, rig.Run.Engine.Time.TimeScale, 4);

        rig.Player.EquipWeapon(4);
        // The pointer is up here because the gauge is ready after the change, and a held pointer
        // would start bullet time again.
        rig.Frame(false, Centre);

        Assert.Equal(1f, rig.Run.Engine.Time.TimeScale);
        Assert.Equal(0.02f, rig.Run.Engine.Time.FixedDeltaTime, 5);
        Assert.Equal(0, launches);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(40f, true)]
    [InlineData(-70f, true)]
    [InlineData(180f, true)]
    public void AutoFace_EnemyCentre_TurnsOnlyOnceOutsideTheCentreBoxUntilInsideTheStopBoxAtMost45DegreesPerSecond(float bearing, bool turns)
    {
        var radians = bearing * MathF.PI / 180f;
        using var rig = new KnifeRig(null, new Vector3(MathF.Sin(radians) * 12f, 1.6f, MathF.Cos(radians) * 12f));
        Player.GlobalAutoFaceMode = 1;
        rig.Start();
        var previous = 0f;
        var largestStep = 0f;
        // Twelve seconds at 60 frames per second; a half turn at 45 degrees per second needs at
        // least four.
        for (var i = 0; i < 60 * 12; i++)
        {
            rig.Frame(false, Centre);
            largestStep = MathF.Max(largestStep, MathF.Abs(rig.Player.AutoFaceYaw - previous));
            previous = rig.Player.AutoFaceYaw;
        }

        var viewport = rig.Camera.WorldToViewportPoint(rig.Enemies[0].AutoFaceAnchor);
        // 45 degrees per second is 0.75 degrees per frame; the small addition absorbs float
        // rounding.
        Assert.True(largestStep <= (45f / 60f) + 1e-4f, "step " + largestStep);
        Assert.False(rig.Player.AutoFaceCorrecting);
        if (turns)
        {
            Assert.InRange(MathF.Abs(viewport.X - 0.5f), 0f, 0.05f);
            // A point straight behind the camera can also project to X 0.5, so the depth has to be
            // checked as well.
            Assert.True(viewport.Z > 0f);
        }
        else
        {
            Assert.Equal(0f, rig.Player.AutoFaceYaw);
        }
    }

    [Fact]
    public void PanAndFieldOfView_HeldDrag_AgreeAt30And144FramesPerSecond()
    {
        var slow = PanAfterHalfASecond(1d / 30d);
        var fast = PanAfterHalfASecond(1d / 144d);

        Assert.Equal(slow.Fov, fast.Fov, 2);
        Assert.True(Vector3.Distance(slow.Position, fast.Position) < 0.01f, slow.Position + " vs " + fast.Position);
        // Two cameras that never moved would agree too, so this demands a real pan and a wider
        // view.
        Assert.True(slow.Fov > 60f + 7f && slow.Position.X > 0.5f);
    }

    private static (float Fov, Vector3 Position) PanAfterHalfASecond(double frameTime)
    {
        using var rig = new KnifeRig(frameTime, null).Start();
        rig.Frame(true, Centre);
        // The pressing frame above counts towards the half second: 15 - 1 = 14 more frames at 30
        // per second, 72 - 1 = 71 at 144.
        var frames = (int)Math.Round(0.5 / frameTime) - 1;
        for (var i = 0; i < frames; i++)
        {
            rig.Frame(true, Centre + new Vector2(0.3f, 0.1f));
        }

        return (rig.Camera.fieldOfView, rig.Camera.Transform.LocalPosition);
    }

    /// <summary>
    /// Slot 0 gets no template here and uses the rig's own, named Plain. The caller starts and
    /// disposes the rig.
    /// </summary>
    private static KnifeRig WithAllWeapons()
    {
        var rig = new KnifeRig();
        var player = rig.Player;
        player.mirrorKnifePrefab = KnifeRig.KnifeTemplate("Mirror");
        player.homingShurikenPrefab = KnifeRig.KnifeTemplate("Shuriken");
        player.lightningKnifePrefab = KnifeRig.KnifeTemplate("Lightning");
        player.boomerangPrefab = KnifeRig.KnifeTemplate("Boomerang");
        player.fireKnifePrefab = KnifeRig.KnifeTemplate("Fire");
        player.bombKnifePrefab = KnifeRig.KnifeTemplate("Bomb");
        return rig;
    }
}
