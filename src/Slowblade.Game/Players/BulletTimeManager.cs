using System.Numerics;
using Slowblade.Engine.Core;

namespace Slowblade.Game.Players;

/// <summary>
/// Decides when bullet time starts and ends, on pointer edges only, and keeps the knife budget of
/// one use. It does not measure time: bullet time lasts as long as the finger is held. Driven by
/// the player's explicit calls; events are raised synchronously inside them.
/// </summary>
public sealed class BulletTimeManager : Component
{
    /// <summary>Knife budget when no per-weapon override is set.</summary>
    public int maxKnives = 30;

    private bool prevPointerDown;

    public event Action<Vector2>? OnBulletTimeStarted;

    /// <summary>Every update while bullet time continues: the gauge, then the pointer.</summary>
    public event Action<float, Vector2>? OnBulletTimeTick;

    public event Action<Vector2>? OnBulletTimeEnded;

    /// <summary>After a reset and after every end of bullet time.</summary>
    public event Action? OnReady;

    /// <summary>The budget has just reached 0.</summary>
    public event Action? OnKnivesDepleted;

    public enum State
    {
        Ready = 0,
        Active = 1,
    }

    public State CurrentState { get; private set; } = State.Ready;

    public int CurrentKnives { get; private set; } = 30;

    /// <summary>Per-weapon budget written by the player before <see cref="ManualReset"/>; used when above 0.</summary>
    public int WeaponMaxOverride { get; set; } = -1;

    /// <summary>The pointer of the last update, normalised screen units.</summary>
    public Vector2 CurrentPointer { get; private set; }

    /// <summary>Steps consumed by the last completed use.</summary>
    public int LastPlacedKnifeCount { get; private set; }

    public int MaxKnives => WeaponMaxOverride > 0 ? WeaponMaxOverride : maxKnives;

    /// <summary>Budget left as a fraction; 1 is full, 0 when the budget size is 0 or less.</summary>
    public float Gauge => MaxKnives > 0 ? CurrentKnives / (float)MaxKnives : 0f;

    public bool HasKnives => CurrentKnives > 0;

    /// <summary>
    /// Once per frame with the main pointer the player sees (down = false while its input is off);
    /// <paramref name="deltaTime"/> is not used. The press update enters bullet time and raises
    /// only <see cref="OnBulletTimeStarted"/>; ticks start with the next update.
    /// </summary>
    public void ManualUpdate(float deltaTime, bool pointerDown, Vector2 pointer)
    {
        CurrentPointer = pointer;
        if (CurrentState == State.Ready)
        {
            if (pointerDown && !prevPointerDown)
            {
                CurrentState = State.Active;
                CurrentKnives = MaxKnives;
                OnBulletTimeStarted?.Invoke(pointer);
            }
        }
        else if (prevPointerDown && !pointerDown)
        {
            LastPlacedKnifeCount = MaxKnives - CurrentKnives;
            CurrentState = State.Ready;
            CurrentKnives = MaxKnives;
            OnBulletTimeEnded?.Invoke(pointer);
            OnReady?.Invoke();
        }
        else
        {
            OnBulletTimeTick?.Invoke(Gauge, pointer);
        }

        prevPointerDown = pointerDown;
    }

    /// <summary>One knife placed: false, changing nothing, when the budget is already spent.</summary>
    public bool ConsumeStep()
    {
        if (CurrentKnives <= 0)
        {
            return false;
        }

        CurrentKnives--;
        if (CurrentKnives == 0)
        {
            OnKnivesDepleted?.Invoke();
        }

        return true;
    }

    /// <summary>
    /// Back to <see cref="State.Ready"/> with a full budget without raising
    /// <see cref="OnBulletTimeEnded"/> (an interrupted bullet time does not launch); forgets the
    /// previous pointer state, so a finger held through the reset starts bullet time next update.
    /// </summary>
    public void ManualReset()
    {
        CurrentState = State.Ready;
        CurrentKnives = MaxKnives;
        prevPointerDown = false;
        OnReady?.Invoke();
    }

    protected override void Awake() => CurrentKnives = MaxKnives;
}
