using Slowblade.Engine.Audio;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Templates;

namespace Slowblade.Game.Sounds;

/// <summary>
/// The game's sound-effect front end: one process-wide component that gameplay calls by event. It
/// plays one-shots on a small rotating pool of sources with a random pitch per play, throttles
/// events that arrive in crowds, staggers bursts, keeps three loops alive while any owner holds
/// them, and plays the bullet-time entry sound and the level music on their own sources. Every
/// throttle and schedule runs on unscaled time, so bullet time and hit stop do not stretch them.
/// Created on first use; lives for the whole process. Main thread only; no event allocates.
/// </summary>
public sealed partial class Sfx : SingletonBehaviour<Sfx>, IUpdatable
{
    /// <summary>The resource path of the template the instance is made from.</summary>
    public const string TemplatePath = "Sfx";

    /// <summary>The engine stream of clip picks, pitches and burst jitter.</summary>
    public const string RandomConcern = "sfx";

    /// <summary>Deaths are counted in windows of this many unscaled seconds.</summary>
    private const double DeathWindowSeconds = 0.5;

    /// <summary>
    /// An event one interval after the last counts as later: the intervals are floats (0.05f is
    /// 0.0500000007) compared with differences of double clock readings.
    /// </summary>
    private const double IntervalTolerance = 1e-5;

    /// <summary>A delayed play this close to now plays at once.</summary>
    private const double PlayNowTolerance = 0.0001;

    public AudioClip?[]? slowEnters;
    public float slowEnterVolume = 2f;
    public AudioClip? spawn;
    public AudioClip? launch;

    /// <summary>Indexed by weapon slot.</summary>
    public WeaponSfxSet?[]? weaponSfx;

    public float minWeaponEffectInterval = 0.06f;
    public AudioClip?[]? hits;
    public AudioClip?[]? enemyDeaths;
    public AudioClip?[]? shieldDeflects;
    public AudioClip? levelClear;
    public AudioClip? defeat;
    public AudioClip? cooldownComplete;
    public float cooldownCompleteVolumeMax = 1.5f;
    public float cooldownCompletePitchLow = 0.85f;
    public AudioClip? bgm;
    public float bgmVolume = 0.5f;

    /// <summary>Size of the one-shot pool (at least 1).</summary>
    public int pooledSources = 8;

    public float minHitInterval = 0.02f;
    public float minSpawnInterval = 0.04f;
    public float pitchMin = 0.9f;
    public float pitchMax = 1.1f;
    public float launchPitchMin = 0.85f;
    public float launchPitchMax = 1.15f;

    /// <summary>Deaths that may sound in one 0.5 s window.</summary>
    public int maxConcurrentDeaths = 3;

    public float deathVolume = 0.7f;
    public float minDeathInterval = 0.05f;
    public float shieldDeflectStagger = 0.07f;
    public float shieldDeflectStaggerJitter = 0.02f;
    public int shieldDeflectMaxPerBurst = 3;
    public AudioClip? bomberAlert;
    public float bomberAlertVolume = 0.6f;
    public AudioClip? waveTeleportSpawn;
    public AudioClip? waveStageWarning;
    public float waveStageWarningVolume = 0.5f;
    public AudioClip? corpseDissolve;
    public AudioClip? shieldBreak;
    public AudioClip? splitterSplit;
    public AudioClip? killCamActivate;
    public AudioClip? bomberExplosion;
    public AudioClip?[]? headshotHits;
    public AudioClip? ufoHover;
    public float ufoHoverVolume = 0.35f;
    public AudioClip? spawnerCharge;

    /// <summary>The level the charge loop fades up to.</summary>
    public float spawnerChargeVolume = 0.5f;

    /// <summary>Seconds for a full rise of the charge loop.</summary>
    public float spawnerChargeFadeIn = 0.15f;

    /// <summary>Seconds for a full fall of the charge loop.</summary>
    public float spawnerChargeFadeOut = 0.25f;

    public AudioClip? spawnerSpawn;
    public float corpseHitStagger = 0.055f;
    public float corpseHitStaggerJitter = 0.015f;

    /// <summary>Seconds the corpse-hit schedule may run ahead of now; later hits are dropped.</summary>
    public float corpseHitMaxBacklog = 0.35f;

    public float deathBurstStagger = 0.11f;
    public float deathBurstStaggerJitter = 0.02f;
    public float deathBurstMaxBacklog = 0.7f;

    private IRandomSource? randomSource;
    private readonly LoopOwnerSet bomberAlertOwners = new();
    private readonly LoopOwnerSet ufoHoverOwners = new();
    private readonly LoopOwnerSet spawnerChargeOwners = new();
    private AudioSource[]? pool;
    private int nextPool;
    private AudioSource? bgmSource;
    private AudioSource? slowEnterSource;
    private AudioSource? bomberAlertSource;
    private AudioSource? ufoHoverSource;
    private AudioSource? spawnerChargeSource;
    private double lastHitTime;
    private double lastSpawnTime;
    private double lastDeathTime;
    private double lastWeaponEffectTime;
    private double deathWindowResetTime;
    private double nextCorpseHitPlayTime;
    private double nextDeathBurstPlayTime;
    private double nextDeflectPlayTime;
    private int deathCountInWindow;
    private int deflectCountInBurst;

    /// <summary>The running game's instance, made from the "Sfx" template (or empty and silent without one) on first use.</summary>
    public static new Sfx Instance => GetOrCreate(EngineRuntime.Current);

    private IRandomSource Random => randomSource ??= Engine.Random.Stream(RandomConcern);

    /// <summary>True when the running game already has its instance; callers that must not create it ask this first.</summary>
    public static bool HasInstance => EngineRuntime.CurrentOrNull is { } engine && Find(engine) is not null;

    /// <summary>The instance of <paramref name="engine"/>, created when absent; allocates only then.</summary>
    public static Sfx GetOrCreate(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Find(engine) ?? Create(engine);
    }

    /// <summary>Forgets the running game's instance (its object stays until destroyed); part of the start-up reset.</summary>
    public static void ResetStatics() => EngineRuntime.CurrentOrNull?.Services.Remove<Sfx>();

    /// <summary>The source the level music plays on (created with the instance).</summary>
    public AudioSource? MusicSource => bgmSource;

    /// <summary>The bullet-time entry sound's source, once it has played.</summary>
    public AudioSource? SlowEnterSource => slowEnterSource;

    public AudioSource? BomberAlertSource => bomberAlertSource;

    public AudioSource? UfoHoverSource => ufoHoverSource;

    public AudioSource? SpawnerChargeSource => spawnerChargeSource;

    /// <summary>The one-shot pool, in the order it is used.</summary>
    public ReadOnlySpan<AudioSource> PooledSources => pool;

    void IUpdatable.Update()
    {
        RunDuePlays();
        UpdateLoops();
        KeepMusicPlaying();
    }

    protected override void OnSingletonAwake() => Initialise();

    protected override void OnDisable() => ClearPendingPlays();

    /// <summary>
    /// From the template when there is one (its clips assigned there), else an empty object whose
    /// every event is silent. A template without the component, or one that fails to load, is
    /// logged and leaves the game running on the silent one.
    /// </summary>
    private static Sfx Create(GameEngine engine)
    {
        engine.Assets.ComponentTypes.Register(typeof(Sfx).Assembly);
        if (engine.Assets.Exists<Template>(TemplatePath) && engine.Scene.Instantiate(TemplatePath) is { } root)
        {
            root.Name = TemplatePath;
            GameObject.DontDestroyOnLoad(root);
            var made = root.GetComponent<Sfx>();
            if (made is not null && ReferenceEquals(Find(engine), made))
            {
                return made;
            }

            engine.Log.Error("The \"" + TemplatePath + "\" template made no live Sfx component; game sounds are silent.");
            GameObject.Destroy(root);
        }

        var host = engine.Scene.CreateObject(TemplatePath);
        GameObject.DontDestroyOnLoad(host);
        return host.AddComponent<Sfx>();
    }

    private double Now => Engine.Time.UnscaledTime;

    /// <summary>Makes the pool and the music source, once; a copy of a live instance starts without them.</summary>
    private void Initialise()
    {
        if (pool is not null)
        {
            return;
        }

        var count = Math.Max(1, pooledSources);
        pool = new AudioSource[count];
        for (var i = 0; i < count; i++)
        {
            pool[i] = GameObject.AddComponent<AudioSource>();
        }

        bgmSource = GameObject.AddComponent<AudioSource>();
        bgmSource.Loop = true;
        CreatePendingPlays();
    }

    private AudioSource CreateSource(AudioClip? clip, bool loop, float volume)
    {
        var source = GameObject.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = volume;
        return source;
    }
}
