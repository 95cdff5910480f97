using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.TimeControl;

/// <summary>
/// Hit stop (time frozen for a few hundredths of a real second when a blow lands) on top of
/// <see cref="TimeController"/>, and the real time published to shaders every frame. One per
/// running game: it creates its own persistent scene object on first use and, unlike the game's
/// other objects, updates itself.
/// </summary>
public sealed class TimeManager : Component, IUpdatable
{
    /// <summary>Global shader float carrying the real time since start-up, for materials that animate through slow motion and hit stop.</summary>
    public const string UnscaledTimePropertyName = "_UnscaledTime";

    private static readonly int unscaledTimeId = ShaderProperty.PropertyToId(UnscaledTimePropertyName);

    private float hitStopTimer;
    private bool stopping;

    /// <summary>The instance of the running game, created with its scene object "TimeManager" when absent.</summary>
    public static TimeManager Instance
    {
        get
        {
            var engine = EngineRuntime.Current;
            var registered = engine.Services.Get<TimeManager>();
            if (registered.IsAlive())
            {
                return registered;
            }

            var host = engine.Scene.CreateObject("TimeManager");
            GameObject.DontDestroyOnLoad(host);
            var created = host.AddComponent<TimeManager>();
            engine.Services.Set(created);
            return created;
        }
    }

    /// <summary>True while a hit stop holds the time scale at 0.</summary>
    public bool IsStopping => stopping;

    /// <summary>Real seconds of hit stop left.</summary>
    public float HitStopRemaining => hitStopTimer;

    /// <summary>The value last published as <see cref="UnscaledTimePropertyName"/>.</summary>
    public float PublishedUnscaledTime { get; private set; }

    public static void EnsureExists() => _ = Instance;

    /// <summary>Forgets the running game's instance (its object stays until destroyed).</summary>
    public static void ResetStatics() => EngineRuntime.CurrentOrNull?.Services.Remove<TimeManager>();

    /// <summary>
    /// Freezes time for <paramref name="duration"/> real seconds; a new request replaces the time
    /// left, even with a shorter one. Requests of 0 or less are ignored.
    /// </summary>
    public void RequestHitStop(float duration)
    {
        if (!(duration > 0f))
        {
            return;
        }

        hitStopTimer = duration;
        if (stopping)
        {
            return;
        }

        stopping = true;
        Engine.Time.TimeScale = 0f;
    }

    public void Update()
    {
        PublishedUnscaledTime = (float)Engine.Time.RealTimeSinceStartup;
        PublishToShaders(PublishedUnscaledTime);
        if (!stopping)
        {
            return;
        }

        hitStopTimer -= Engine.Time.UnscaledDeltaTime;
        if (hitStopTimer <= 0f)
        {
            EndHitStop();
        }
    }

    protected override void Awake()
    {
        if (!Engine.Services.Get<TimeManager>().IsAlive())
        {
            Engine.Services.Set(this);
        }
    }

    protected override void OnDisable()
    {
        if (stopping)
        {
            EndHitStop();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Engine.Services.Get<TimeManager>(), this))
        {
            Engine.Services.Remove<TimeManager>();
        }
    }

    /// <summary>Writes the global shader float; the renderer's global shader values implement it.</summary>
    private void PublishToShaders(float unscaledTime) => Engine.Rendering.Globals.SetFloat(unscaledTimeId, unscaledTime);

    private void EndHitStop()
    {
        stopping = false;
        hitStopTimer = 0f;
        Engine.Time.TimeScale = TimeController.EffectiveTimeScaleOf(Engine);
    }
}
