/*
 * Runs knife templates in a GameRun with short fixed frames and reads the outcome from the knife
 * and from the property block on its renderer. Spawn creates and initialises a knife, Tick runs
 * one engine frame and then the knife's manual update, and BlockOf fetches what the effects wrote
 * for a renderer. Effects over time are checked by frame counts, some under a slowed time scale to
 * show that they run on real time. The bomb and homing tests add enemies built by MakeEnemy.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Templates;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Knives;

/// <summary>The knives' material effects and the bomb, on the real knife templates and shaders.</summary>
[Collection(ProcessStaticsCollection.Name)]
public sealed class KnifeVisualsTests : IDisposable
{
    /// <summary>
    /// Seconds per frame, passed to GameRun, so a frame count divided by 100 is the real time
    /// elapsed.
    /// </summary>
    private const double Frame = 1d / 100d;

    private static readonly int dissolveAmountId = ShaderProperty.PropertyToId("_DissolveAmount");
    private static readonly int dissolveEnabledId = ShaderProperty.PropertyToId("_DissolveEnabled");
    private static readonly int noiseIntensityId = ShaderProperty.PropertyToId("_NoiseIntensity");
    private static readonly int rimId = ShaderProperty.PropertyToId("_RimIntensity");
    private static readonly int coolId = ShaderProperty.PropertyToId("_Cool");
    private static readonly int noiseScaleId = ShaderProperty.PropertyToId("_NoiseScale");

    private readonly GameRun run;

    public KnifeVisualsTests()
    {
        // xUnit builds a new instance for each test case, so process-wide game state is reset
        // here, before the run is created. The collection keeps test classes that share it from
        // running in parallel.
        GameStatics.ResetAll();
        run = new GameRun(null, Frame);
        run.Engine.Assets.ComponentTypes.Register(typeof(Knife).Assembly);
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// With t as the share of the duration gone in real time, the rows at scale 0.05 follow the
    /// same curve as those at 1. The full-length test puts the duration at about 0.25 s, so 5
    /// frames give t = 0.2, a dissolve of 0.2^0.7 = 0.324 and a glitch of 1 - 0.1 = 0.9.
    /// </summary>
    [Theory]
    [InlineData(1f, 5)]
    [InlineData(1f, 15)]
    [InlineData(0.05f, 10)]
    [InlineData(0.05f, 20)]
    public void KickoutDissolve_RealTimeCurve_NoiseThresholdRisesAsPower07AndTheBladeKeepsItsSize(float timeScale, int frames)
    {
        var knife = Spawn("Knives/Knife");
        run.Engine.Time.TimeScale = timeScale;
        knife.BeginKickoutDissolve();
        for (var i = 0; i < frames; i++)
        {
            Tick(knife);
        }

        var t = Math.Min(frames * (float)Frame / knife.kickoutDissolveDuration, 1f);
        Assert.Equal(MathF.Pow(t, 0.7f), knife.DissolveAmount, 3);
        Assert.Equal(1f - (0.5f * t), knife.GlitchIntensity, 3);
        // The shader is fed from the block and not from the knife's properties, so both have to
        // hold the same values.
        var block = BlockOf(FirstRenderer(knife));
        Assert.Equal(1f, block.GetFloat(dissolveEnabledId));
        Assert.Equal(knife.DissolveAmount, block.GetFloat(dissolveAmountId), 3);
        Assert.Equal(knife.GlitchIntensity, block.GetFloat(noiseIntensityId), 3);
        // The blade vanishes through the shader alone; its transform is not shrunk.
        Assert.Equal(Vector3.One, knife.Visual!.LocalScale);
    }

    /// <summary>
    /// The cap of 100 frames ends the loop if the knife is not destroyed. At 0.01 s a frame, 25 or
    /// 26 frames fit a dissolve of a quarter second, with one frame of room for rounding.
    /// </summary>
    [Fact]
    public void KickoutDissolve_FullLength_KnifeGoneWithTheDissolveComplete()
    {
        var knife = Spawn("Knives/Knife");
        knife.BeginKickoutDissolve();
        var frames = 0;
        while (knife.IsAlive() && frames < 100)
        {
            Tick(knife);
            frames++;
        }

        Assert.InRange(frames, 25, 26);
        // The destroyed knife's object can still be read, and its last value has to be exactly 1,
        // not one frame short of it.
        Assert.Equal(1f, knife.DissolveAmount);
    }

    /// <summary>
    /// The boost is 5 - 4t², with t the share of 0.25 s gone: 10 frames give t = 0.4 and 5 - 0.64 =
    /// 4.36, 20 frames give t = 0.8 and 2.44, and from t = 1 on it stays at 1. The row with 0
    /// frames shows that Place itself writes the first value.
    /// </summary>
    [Theory]
    [InlineData(0, 5f)]
    [InlineData(10, 4.36f)]
    [InlineData(20, 2.44f)]
    [InlineData(30, 1f)]
    public void SpawnRimBoost_FromFiveToOneQuadraticOverAQuarterSecond(int frames, float expected)
    {
        var knife = Spawn("Knives/Knife");
        var material = FirstRenderer(knife).SharedMaterial!;
        var own = material.GetFloat(rimId);
        knife.Place(Vector3.Zero, Vector3.UnitZ, Vector3.UnitZ);
        for (var i = 0; i < frames; i++)
        {
            Tick(knife);
        }

        Assert.Equal(expected, knife.RimBoost, 3);
        // The boost multiplies the material's own rim, so the knife ends at its own value again
        // when the boost has fallen to 1.
        Assert.Equal(own * expected, BlockOf(FirstRenderer(knife)).GetFloat(rimId), 3);
    }

    /// <summary>
    /// A material without the rim has no value to multiply, so the knife uses 4 as the base, and
    /// the first boost of 5 makes 20.
    /// </summary>
    [Fact]
    public void SpawnRimBoost_MaterialWithoutRim_StartsFromFour()
    {
        var knife = Spawn("Knives/Knife");
        var plain = new Material(run.Engine.Rendering.Shaders.Find(Shader.LitName)!);
        knife.ApplyAltVisual(plain, null, null);
        knife.Place(Vector3.Zero, Vector3.UnitZ, Vector3.UnitZ);

        Assert.Equal(20f, BlockOf(FirstRenderer(knife)).GetFloat(rimId));
    }

    /// <summary>
    /// Once settled, the knife cools over 0.4 s of real time: 8 frames give 0.08 / 0.4 = 0.2 and 20
    /// give 0.5. The full value is checked at 42 frames, two past the nominal 40, which leaves room
    /// for rounding.
    /// </summary>
    [Theory]
    [InlineData(8, 0.2f)]
    [InlineData(20, 0.5f)]
    [InlineData(42, 1f)]
    [InlineData(60, 1f)]
    public void CoolFade_SettledKnife_CoolRisesLinearlyOverFourTenthsOfRealTime(int frames, float expected)
    {
        var knife = Spawn("Knives/Knife");
        knife.Place(new Vector3(0f, 1f, 0f), Vector3.UnitZ, Vector3.UnitZ);
        knife.Launch(10f, null, 0f);
        knife.Deflect(new Vector3(0f, 1f, 1f));
        var body = knife.GetComponent<Rigidbody>()!;
        // No gravity and zero velocity, set again after each frame, hold the knife at rest so that
        // it can settle without a floor to lie on.
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        var watch = knife.GetComponent<KnifeSettleWatch>()!;
        while (!knife.IsSettled)
        {
            run.Runner.RunFrame();
            body.Velocity = Vector3.Zero;
        }

        Assert.True(knife.IsCoolFading);
        run.Engine.Time.TimeScale = 0.1f;
        for (var i = 0; i < frames; i++)
        {
            // Plain frames without ManualUpdate: the fade has to advance within the engine's own
            // frame, where the settle watch ticks.
            run.Runner.RunFrame();
        }

        Assert.Equal(expected, knife.CoolAmount, 3);
        Assert.Equal(expected, BlockOf(FirstRenderer(knife)).GetFloat(coolId), 3);
        Assert.Equal(expected < 1f, knife.IsCoolFading);
        if (frames > 42)
        {
            // Cooled and settled: the watch has nothing left to tick.
            Assert.False(watch.Enabled);
        }
    }

    /// <summary>
    /// A shader without the dissolve cannot show a partial state, so the whole renderer is switched
    /// off for an amount above zero, even 0.01. EndRevealDissolve switches it on again.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.01f, false)]
    [InlineData(1f, false)]
    public void RevealDissolve_RendererWithoutTheDissolve_ShownOnlyAtZero(float amount, bool shown)
    {
        var knife = Spawn("Knives/Knife");
        var plain = new Material(run.Engine.Rendering.Shaders.Find(Shader.LitName)!);
        knife.ApplyAltVisual(plain, null, null);

        knife.SetRevealDissolve(amount);

        Assert.Equal(shown, FirstRenderer(knife).Enabled);
        knife.EndRevealDissolve();
        Assert.True(FirstRenderer(knife).Enabled);
    }

    /// <summary>
    /// Amounts above 1 are clamped, so 1.4 is written as 1. The noise scale is the cell count
    /// divided by the mesh's extent, which puts 10 cells across a small or a large mesh: an extent
    /// of 0.5 would give 20. The later call without a cell count must leave the same scale.
    /// </summary>
    [Fact]
    public void RevealDissolve_DissolvingMaterial_CellsAcrossTheMeshAndEndClearsIt()
    {
        var knife = Spawn("Knives/Knife");
        var renderer = (MeshRenderer)FirstRenderer(knife);
        var extent = Knife.GetObjectMaxExtent(renderer);

        knife.SetRevealDissolve(1.4f, new Color(1f, 2f, 3f), 10);

        var block = BlockOf(renderer);
        Assert.Equal(1f, block.GetFloat(dissolveAmountId));
        Assert.Equal(1f, block.GetFloat(dissolveEnabledId));
        Assert.Equal(10f / extent, block.GetFloat(noiseScaleId), 3);
        knife.SetRevealDissolve(0.5f);
        Assert.Equal(10f / extent, BlockOf(renderer).GetFloat(noiseScaleId), 3);
        knife.EndRevealDissolve();
        Assert.Equal(0f, BlockOf(renderer).GetFloat(dissolveEnabledId));
        Assert.Equal(0f, BlockOf(renderer).GetFloat(dissolveAmountId));
    }

    /// <summary>
    /// One hundred frames are one second, in which the lines are redrawn about 28 times and so not
    /// in each frame. The ends keep their z of -0.16 and 0.41, while the inner points 1 to 6 stray
    /// sideways by at most 0.035.
    /// </summary>
    [Fact]
    public void Crackle_HangingLightningKnife_TwoJaggedLinesRedrawn28TimesASecondGoneAtLaunch()
    {
        var knife = Spawn("Knives/LightningKnife");
        knife.Place(new Vector3(0f, 1f, 0f), Vector3.UnitZ, Vector3.UnitZ);
        Assert.True(knife.RequiresManualUpdate);
        var changes = 0;
        Vector3? last = null;
        for (var i = 0; i < 100; i++)
        {
            Tick(knife);
            var lines = knife.CrackleLines!;
            Assert.Equal(2, lines.Count);
            var line = lines[0];
            Assert.Equal(8, line.PositionCount);
            Assert.Equal(new Vector3(0f, 0f, -0.16f), line.GetPosition(0));
            Assert.Equal(0.41f, line.GetPosition(7).Z, 4);
            for (var p = 1; p < 7; p++)
            {
                Assert.InRange(MathF.Abs(line.GetPosition(p).X), 0f, 0.035f);
            }

            // Point 3 is an inner one, so a new value there marks a redraw. last starts as null,
            // so the first drawing counts as a change too.
            if (last != line.GetPosition(3))
            {
                changes++;
                last = line.GetPosition(3);
            }
        }

        Assert.InRange(changes, 27, 29);
        // Fetched before the launch, because CrackleLines is null afterwards and the object could
        // no longer be reached to check that it was destroyed.
        var crackle = knife.CrackleLines![0].GameObject;
        knife.Launch(40f, null, 0f);
        run.Runner.RunFrame();
        Assert.Null(knife.CrackleLines);
        Assert.False(crackle.IsAlive());
    }

    /// <summary>
    /// The blast sits at (0, 1, 10), level with the enemy's spine, so distance is the sideways gap
    /// between them: 2 is in reach and 3.2 is not. The damage is enough for 4 hp but not for 10. A
    /// kill records the bomb's volley id, 3; otherwise KilledByVolleyId stays at -1.
    /// </summary>
    [Theory]
    [InlineData(2f, 4, true, true)]
    [InlineData(2f, 10, true, false)]
    [InlineData(3.2f, 4, false, false)]
    public void Bomb_FuseThenBlast_DamagesWithinItsRadiusAndMarksOnlyItsKills(float distance, int hp, bool damaged, bool killed)
    {
        var enemy = MakeEnemy(new Vector3(distance, 0f, 10f), hp);
        var bomb = Spawn("Knives/Bomb");
        bomb.VolleyId = 3;
        bomb.Place(new Vector3(0f, 1f, 9f), Vector3.UnitZ, Vector3.UnitZ);
        bomb.Launch(20f, null, 0f);
        bomb.StickToShield(new Vector3(0f, 1f, 10f), run.Engine.Scene.CreateObject("Floor").Transform);
        // Sticking arms the fuse at its full delay, and the frames counted below start from here.
        Assert.Equal(bomb.bombFuseDelay, bomb.BombFuseTimer);

        var frames = 0;
        while (bomb.IsAlive() && frames < 300)
        {
            Tick(bomb);
            frames++;
        }

        Assert.InRange(frames * Frame, bomb.bombFuseDelay - Frame, bomb.bombFuseDelay + Frame);
        var flash = BlastFlash();
        Assert.NotNull(flash);
        // The flash stands where the bomb stuck, not at z = 9 where it was placed.
        Assert.Equal(new Vector3(0f, 1f, 10f), flash.Transform.Position);
        for (var i = 0; i < 40; i++)
        {
            run.Runner.RunFrame();
        }

        // Forty frames, or 0.4 s, must be enough for the flash to be gone.
        Assert.Null(BlastFlash());
        Assert.Equal(damaged, enemy.hp < hp);
        Assert.Equal(killed, enemy.dead);
        Assert.Equal(killed ? 3 : -1, enemy.KilledByVolleyId);
    }

    /// <summary>
    /// Two bombs stuck at the same point must each take explosionDamage off once: neither is
    /// skipped because of the other, and neither counts twice.
    /// </summary>
    [Fact]
    public void Bomb_TwoBlastsAtOnce_EachDamagesTheEnemyOnce()
    {
        var enemy = MakeEnemy(new Vector3(0f, 0f, 10f), 40);
        var floor = run.Engine.Scene.CreateObject("Floor").Transform;
        var bombs = new[] { Spawn("Knives/Bomb"), Spawn("Knives/Bomb") };
        foreach (var bomb in bombs)
        {
            bomb.Place(new Vector3(0f, 1f, 9f), Vector3.UnitZ, Vector3.UnitZ);
            bomb.Launch(20f, null, 0f);
            bomb.StickToShield(new Vector3(0.5f, 0.5f, 10f), floor);
        }

        for (var i = 0; i < 200 && bombs.Any(b => b.IsAlive()); i++)
        {
            // Where is evaluated while the loop runs, so a bomb that went off during the other's
            // tick is skipped. Tick runs a whole engine frame, so a pass with two live bombs
            // advances two frames.
            foreach (var bomb in bombs.Where(b => b.IsAlive()))
            {
                Tick(bomb);
            }
        }

        Assert.Equal(40 - (2 * bombs[0].explosionDamage), enemy.hp);
    }

    /// <summary>
    /// The flags are gathered in a fixed order, so the expected text has to follow the order of the
    /// checks below. An empty text means that none of them is set.
    /// </summary>
    [Theory]
    [InlineData("Knives/Knife", "")]
    [InlineData("Knives/MirrorKnife", "")]
    [InlineData("Knives/HomingShuriken", "spins, forces homing")]
    [InlineData("Knives/LightningKnife", "chains")]
    [InlineData("Knives/Boomerang", "returns")]
    [InlineData("Knives/FireKnife", "ignites")]
    [InlineData("Knives/Bomb", "explodes")]
    public void WeaponTemplate_CarriesTheFlagsThatMakeIt(string template, string flags)
    {
        var knife = Spawn(template);
        var carried = new List<string>();
        if (knife.flightSpinSpeed != 0f)
        {
            carried.Add("spins");
        }

        if (knife.forceHoming)
        {
            carried.Add("forces homing");
        }

        if (knife.ChainOnHit)
        {
            carried.Add("chains");
        }

        if (knife.ReturnsToPlayer)
        {
            carried.Add("returns");
        }

        if (knife.IgniteOnHit)
        {
            carried.Add("ignites");
        }

        if (knife.bombOnHit)
        {
            carried.Add("explodes");
        }

        Assert.Equal(flags, string.Join(", ", carried));
        // Right after Spawn, a template asks for manual updates exactly when it chains.
        Assert.Equal(knife.ChainOnHit, knife.RequiresManualUpdate);
    }

    /// <summary>
    /// The enemy stands 2.5 to the side at z = 12 while the shuriken starts straight along z, so it
    /// has to curve to hit. It must stick or come within 0.5 of the enemy as seen from above, and
    /// the enemy must have lost hp in either case.
    /// </summary>
    [Fact]
    public void HomingShuriken_OffAxisEnemy_LocksItCurvesOntoItAndSpinsAllTheWay()
    {
        var enemy = MakeEnemy(new Vector3(2.5f, 0f, 12f), 40);
        var enemies = new[] { enemy };
        var shuriken = Spawn("Knives/HomingShuriken");
        shuriken.Place(new Vector3(0f, 1f, 0f), Vector3.UnitZ, Vector3.UnitZ);
        shuriken.Launch(20f, enemies, 0f);
        Assert.Same(enemy, shuriken.LockedHomingEnemy);

        var turns = 0;
        var last = shuriken.Visual!.LocalRotation;
        var closest = float.MaxValue;
        for (var i = 0; i < 80 && shuriken.IsAlive() && !shuriken.IsStuck; i++)
        {
            run.Runner.RunFrame();
            shuriken.ManualUpdate(new Vector3(0f, 1.6f, 0f), enemies);
            // The physics step follows the manual update, so that what homing changed can take
            // effect before the position is measured.
            run.Engine.Physics.Step(run.Engine.Time.DeltaTime);
            var p = shuriken.Transform.Position;
            closest = MathF.Min(closest, new Vector2(p.X - 2.5f, p.Z - 12f).Length());
            // Counts the frames in which the blade's local rotation changed; comparing only the
            // first and last rotation could miss whole turns.
            turns += shuriken.Visual.LocalRotation != last ? 1 : 0;
            last = shuriken.Visual.LocalRotation;
        }

        Assert.True(shuriken.IsStuck || closest < 0.5f, "closest " + closest);
        Assert.True(turns >= 5, "the blade spun in " + turns + " frames");
        Assert.True(enemy.hp < 40);
    }

    /// <summary>
    /// Runs Init straight after instantiation, so that it comes before a test places or launches
    /// the knife.
    /// </summary>
    private Knife Spawn(string template)
    {
        var knife = run.Engine.Scene.Instantiate(run.Engine.Assets.Load<Template>(template)!).GetComponent<Knife>()!;
        knife.Init(null);
        return knife;
    }

    /// <summary>
    /// The frame itself can destroy the knife, hence the check before its manual update. No enemies
    /// are passed here, so a test that needs them calls ManualUpdate itself.
    /// </summary>
    private void Tick(Knife knife)
    {
        run.Runner.RunFrame();
        if (knife.IsAlive())
        {
            knife.ManualUpdate(new Vector3(0f, 1.6f, 0f), null);
        }
    }

    /// <summary>
    /// Searches the scene's root objects, since the flash is looked for after its bomb is gone. A
    /// flash that has been destroyed counts as absent.
    /// </summary>
    private BombBlastFx? BlastFlash()
    {
        var scene = run.Engine.Scene;
        for (var i = 0; i < scene.RootCount; i++)
        {
            if (scene.GetRoot(i).GetComponent<BombBlastFx>() is { } flash && flash.IsAlive())
            {
                return flash;
            }
        }

        return null;
    }

    private static Renderer FirstRenderer(Knife knife) => knife.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)[0];

    /// <summary>
    /// Fills a fresh block on each call; the tests call it again after changing the knife to read
    /// the new values.
    /// </summary>
    private static MaterialPropertyBlock BlockOf(Renderer renderer)
    {
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        return block;
    }

    /// <summary>
    /// The root stands at position, and a Spine child 1 above it carries the body and collider. The
    /// bone is built before Enemy is added, so it is already there when that component starts.
    /// </summary>
    private Enemy MakeEnemy(Vector3 position, int hp)
    {
        var go = run.Engine.Scene.CreateObject("Enemy");
        go.Transform.Position = position;
        var bone = run.Engine.Scene.CreateObject("Spine", go.Transform);
        bone.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        bone.AddComponent<Rigidbody>();
        bone.AddComponent<CapsuleCollider>().radius = 0.3f;
        var enemy = go.AddComponent<Enemy>();
        enemy.snapToGround = false;
        enemy.ForceRevealHp(hp);
        return enemy;
    }
}
