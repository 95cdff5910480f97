/*
 * Checks when a bomber goes off, whom its blast hurts and which way it throws them. A bomber can
 * explode by coming close to the player, by being killed or through DetonateNow, and the tests
 * tell these apart by whether the level is lost. Bombers and neighbours are added to a level with
 * a player at the origin, the level is started, and then one update or hit sets things off, with
 * the results asserted straight afterwards.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Game.Enemies;
using Slowblade.Game.Levels;
using Slowblade.Game.Players;
using Slowblade.Game.Tests.Support;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Tests.Enemies;

[Collection(ProcessStaticsCollection.Name)]
public sealed class EnemyBomberTests : IDisposable
{
    private readonly GameRun run = new();
    private readonly Level level;

    public EnemyBomberTests()
    {
        GameStatics.ResetAll();
        var root = run.Engine.Scene.CreateObject("Level");
        level = root.AddComponent<Level>();
        run.Engine.Scene.CreateObject("Player", root.Transform).AddComponent<Player>();
    }

    public enum Neighbour
    {
        Walker,
        Bomber,
        BlockingShield,
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The limit of 3.5 is inclusive. The speed passed in is 0, so the bomber is judged at exactly
    /// the distance given.
    /// </summary>
    [Theory]
    [InlineData(3.6f, false, false)]
    [InlineData(3.5f, true, true)]
    [InlineData(3.0f, true, true)]
    public void WalkingIn_BlowsUpWithinSelfDestructDistance_AndTheBlastLosesTheLevel(float distance, bool explodes, bool lost)
    {
        var bomber = Bomber(new Vector3(0f, 0f, distance));
        Start();

        bomber.ManualFixedUpdate(Vector3.Zero, 0f, 0.02f);

        Assert.Equal((explodes, explodes ? 1 : 0, lost), (bomber.dead, bomber.Explosions, level.DeathSequenceStarted));
    }

    /// <summary>
    /// At 2 units the player would be well inside the blast, so only the cause of death, a hit and
    /// not self-detonation, keeps the level going.
    /// </summary>
    [Fact]
    public void KilledByAKnifeNextToThePlayer_ExplodesButNeverHurtsThePlayer()
    {
        var bomber = Bomber(new Vector3(0f, 0f, 2f));
        Start();

        Assert.True(bomber.ApplyHit(bomber.Transform.Position, Vector3.UnitZ, 1f, 99, null));

        Assert.Equal((true, 1, false), (bomber.dead, bomber.Explosions, level.DeathSequenceStarted));
    }

    /// <summary>
    /// The blast takes 3 hit points, 10 down to 7, within a radius between 2.9 and 3.1. Another
    /// bomber in reach goes off even with 50 hit points, and a raised shield loses nothing.
    /// </summary>
    [Theory]
    [InlineData(Neighbour.Walker, 2.9f, 10, 7, false)]
    [InlineData(Neighbour.Walker, 3.1f, 10, 10, false)]
    [InlineData(Neighbour.Walker, 2.9f, 3, 0, false)]
    [InlineData(Neighbour.Bomber, 2.9f, 50, 0, true)]
    [InlineData(Neighbour.Bomber, 3.1f, 50, 50, false)]
    [InlineData(Neighbour.BlockingShield, 2.0f, 10, 10, false)]
    public void Blast_HurtsOtherEnemiesInItsRadius_SetsOffBombers_SparesARaisedShield(Neighbour kind, float gap, int neighbourHp, int hpAfter, bool neighbourExplodes)
    {
        var bomber = Bomber(new Vector3(0f, 0f, 20f));
        bomber.ForceRevealHp(1);
        // Measured from the explosion point and not from the bomber's feet, so the gap is the true
        // distance to the blast's centre.
        var at = bomber.ExplosionPoint + new Vector3(gap, 0f, 0f);
        Enemy neighbour = kind switch
        {
            Neighbour.Bomber => Bomber(at),
            Neighbour.BlockingShield => Add<EnemyShield>(at),
            _ => Add<Enemy>(at),
        };
        neighbour.ForceRevealHp(neighbourHp);
        Start();
        if (neighbour is EnemyShield shield)
        {
            shield.ManualFixedUpdate(Vector3.Zero, 0f, shield.walkDuration);
        }

        bomber.ApplyHit(bomber.Transform.Position, Vector3.UnitZ, 1f, 1, null);

        // Clamped because damage beyond the remaining hit points may leave hp below zero.
        Assert.Equal(hpAfter, Math.Max(0, neighbour.hp));
        Assert.Equal(hpAfter == 0, neighbour.dead);
        Assert.Equal(neighbourExplodes, neighbour is EnemyBomber { Explosions: 1 });
        Assert.False(level.DeathSequenceStarted);
    }

    [Fact]
    public void SelfDetonation_SetsOffANeighbourBomber_WhoseBlastCanAlsoKillThePlayer()
    {
        // The first blast is out of the player's reach, the one it sets off is not.
        var near = Bomber(new Vector3(-2f, 0f, 5.6f));
        // The first bomber is about 5.9 from the player and this one about 4.8, while the two are
        // only 2.3 apart, inside the blast radius.
        var far = Bomber(new Vector3(0.2f, 0f, 4.8f));
        Start();

        near.DetonateNow();

        Assert.True(far.dead);
        // The permission to hurt the player passes along the chain; a bomber set off by a knife
        // kill would not hand it on.
        Assert.True(far.damagePlayerOnExplode);
        Assert.True(level.DeathSequenceStarted);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(50000)]
    public void DetonateNow_DealsAtLeastItsHitPoints(int hp)
    {
        var bomber = Bomber(new Vector3(0f, 0f, 20f));
        bomber.ForceRevealHp(hp);
        Start();

        bomber.DetonateNow();
        // The repeated call must do nothing, as the explosion count of 1 confirms.
        bomber.DetonateNow();

        Assert.Equal((true, 1), (bomber.dead, bomber.Explosions));
    }

    /// <summary>
    /// The player is at the origin. A blast at the enemy's side pushes it straight sideways. One
    /// behind it at z = 11 would push toward the player, so the direction becomes +Z, and a blast
    /// at the same spot gives +Z too. From (1, 11) the part toward the player is dropped and only
    /// -X remains. The blast's height of 1.6 never shows in Y.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 1f, 10f, -1f, 0f, 0f)]
    [InlineData(0f, 10f, 0f, 9f, 0f, 0f, 1f)]
    [InlineData(0f, 10f, 0f, 11f, 0f, 0f, 1f)]
    [InlineData(0f, 10f, 0f, 10f, 0f, 0f, 1f)]
    [InlineData(0f, 10f, 1f, 11f, -1f, 0f, 0f)]
    public void KnockbackDir_AwayFromTheBlast_NeverTowardThePlayer(float ex, float ez, float bx, float bz, float x, float y, float z)
    {
        var direction = EnemyBomber.ComputeKnockbackDir(new Vector3(ex, 0f, ez), new Vector3(bx, 1.6f, bz), Vector3.Zero);

        Assert.Equal(x, direction.X, 3);
        Assert.Equal(y, direction.Y, 3);
        Assert.Equal(z, direction.Z, 3);
    }

    private void Start() => level.ManualStart(null);

    private EnemyBomber Bomber(Vector3 position) => Add<EnemyBomber>(position);

    /// <summary>
    /// Faces the enemy toward -Z and turns off ground snapping and view clamping, so the distances
    /// in the test data hold exactly.
    /// </summary>
    private T Add<T>(Vector3 position)
        where T : Enemy, new()
    {
        var go = run.Engine.Scene.CreateObject(typeof(T).Name, level.Transform);
        go.Transform.Position = position;
        go.Transform.Rotation = Engine.Mathematics.MathX.LookRotation(-Vector3.UnitZ);
        var spine = run.Engine.Scene.CreateObject("Spine", go.Transform);
        spine.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        spine.AddComponent<Rigidbody>();
        spine.AddComponent<CapsuleCollider>();
        var enemy = go.AddComponent<T>();
        enemy.snapToGround = false;
        enemy.clampToView = false;
        return enemy;
    }
}
