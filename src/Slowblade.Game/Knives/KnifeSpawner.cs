using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Templates;
using Slowblade.Game.Enemies;
using Slowblade.Game.Hud;
using Slowblade.Game.Levels;
using Slowblade.Game.Players;
using Slowblade.Game.Sounds;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Knives;

/// <summary>
/// The game's only weapon: turns the bullet-time trace into knives hanging on a plane in front of
/// the camera and launches them together on release. Every weapon slot is this spawner with a
/// different knife template and a few settings the player writes when the weapon changes. It owns
/// the pending knives (placed, not launched) and the active ones (launched or dissolving) and
/// updates both each frame; knives never update themselves.
/// </summary>
public sealed partial class KnifeSpawner : Component, IWeapon
{
    /// <summary>Height of the player's feet below the spawner; the placement band starts there.</summary>
    public const float StandardPlayerY = 0.2f;

    /// <summary>Default knife template (weapon slot Knife).</summary>
    public Template? knifePrefab;

    /// <summary>Minimum world distance between two consecutive placed knives.</summary>
    public float spawnInterval = 0.2f;

    public float spawnIntervalDense = 0.1f;

    /// <summary>Distance of the placement plane in front of the camera, world units.</summary>
    public float knifePlaneDistance = 2f;

    /// <summary>World units per second.</summary>
    public float launchSpeed = 80f;

    public float minFlightY = 0.3f;
    public float maxFlightY = 4f;

    /// <summary>Slerp fraction that bends a launch direction toward the rig's forward.</summary>
    public float previewCenterBias = 0.05f;

    /// <summary>Half-angle of the aim-assist cone, degrees.</summary>
    public float aimAssistConeDeg = 8f;

    public Camera? cam;
    public int maxConcurrentPending = 30;
    public int maxConcurrentPendingDense = 60;
    public bool mirrorMode;

    private readonly List<Knife> pending = new();
    private readonly List<Knife> active = new();
    private Template? activePrefab;
    private DrawEffects? drawEffects;
    private HitStopController? hitStop;
    private Level? level;
    private Vector3 lastSpawnWorldPos;
    private Vector3 lastSpawnViewport;
    private bool hasLastSpawn;
    private int currentWeaponSlot;
    private Vector2 lastSpawnScreenPx;
    private bool hasLastScreenPx;
    private Vector2 lastShurikenScreenDir = Vector2.UnitX;
    private bool prevPointerDown;
    private int volleyCounter;

    public event Action? OnProjectileSpawned;

    /// <summary>Raised by <see cref="LaunchAll"/> with the knives of the volley in placement order (a new list each time).</summary>
    public event Action<IReadOnlyList<Knife>>? OnKnivesLaunched;

    /// <summary>Per-weapon limit on pending knives; used when above 0.</summary>
    public int WeaponConcurrentOverride { get; set; } = -1;

    public Template? ActivePrefab => activePrefab ?? knifePrefab;

    public Template? DefaultKnifePrefab => knifePrefab;

    public bool MirrorMode => mirrorMode;

    public int CurrentWeaponSlot => currentWeaponSlot;

    public int VolleyCounter => volleyCounter;

    public float EffectiveSpawnInterval => Player.GlobalKnifePlacementMode == 1 ? spawnIntervalDense : spawnInterval;

    public int EffectiveMaxConcurrentPending
        => WeaponConcurrentOverride > 0 ? WeaponConcurrentOverride
            : Player.GlobalKnifePlacementMode == 1 ? maxConcurrentPendingDense : maxConcurrentPending;

    public int PendingCount => pending.Count;

    public IReadOnlyList<Knife> Pending => pending;

    public IReadOnlyList<Knife> Active => active;

    public void Init(Camera? camera, HitStopController? hitStopController, Level? owningLevel)
    {
        if (camera is not null)
        {
            cam = camera;
        }
        else if (!cam.IsAlive())
        {
            cam = Engine.Rendering.MainCamera;
        }

        hitStop = hitStopController;
        level = owningLevel;
        var player = GetComponentInParent<Player>(includeInactive: true);
        drawEffects = player?.GetComponentInChildren<DrawEffects>(includeInactive: true);
    }

    public void SetKnifePrefab(Template? template) => activePrefab = template;

    public void SetMirrorMode(bool on) => mirrorMode = on;

    public void SetWeaponSlot(int slot) => currentWeaponSlot = slot;

    public void Tick(bool pointerDown, Vector2 pointer)
    {
        if (!cam.IsAlive())
        {
            cam = Engine.Rendering.MainCamera;
            if (!cam.IsAlive())
            {
                return;
            }
        }

        if (pointerDown)
        {
            if (!prevPointerDown)
            {
                BeginTrace();
            }

            TrySpawn(pointer);
        }

        prevPointerDown = pointerDown;
    }

    public void ManualUpdate()
    {
        if (!cam.IsAlive())
        {
            return;
        }

        var cameraPos = cam.Transform.Position;
        var enemies = level.IsAlive() ? level.Enemies : null;
        for (var i = active.Count - 1; i >= 0; i--)
        {
            var knife = active[i];
            if (!knife.IsAlive())
            {
                active.RemoveAt(i);
                continue;
            }

            knife.ManualUpdate(cameraPos, enemies);
        }

        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        for (var i = 0; i < pending.Count; i++)
        {
            var knife = pending[i];
            if (!knife.IsAlive())
            {
                continue;
            }

            FollowPin(knife);
            knife.OrientShurikenForFlight((right * knife.ShurikenScreenDir.X) + (up * knife.ShurikenScreenDir.Y));
            if (knife.RequiresManualUpdate)
            {
                knife.ManualUpdate(cameraPos, enemies);
            }
        }
    }

    /// <summary>Launches every pending knife that is present and not dissolving with one new volley id (1 for the first release).</summary>
    public void LaunchAll()
    {
        volleyCounter++;
        var enemies = level.IsAlive() ? level.Enemies : null;
        List<Knife>? volley = null;
        for (var i = 0; i < pending.Count; i++)
        {
            var knife = pending[i];
            if (!knife.IsAlive() || knife.IsDissolving)
            {
                continue;
            }

            knife.VolleyId = volleyCounter;
            knife.Launch(launchSpeed, enemies, aimAssistConeDeg);
            active.Add(knife);
            (volley ??= new List<Knife>(pending.Count)).Add(knife);
        }

        pending.Clear();
        hasLastSpawn = false;
        hasLastScreenPx = false;
        if (volley is not null)
        {
            OnKnivesLaunched?.Invoke(volley);
        }
    }

    /// <summary>Adopts a knife made elsewhere (a multiplier gate's copy) as an active knife.</summary>
    public void RegisterExternalKnife(Knife? knife)
    {
        if (!knife.IsAlive())
        {
            return;
        }

        knife.Init(hitStop);
        active.Add(knife);
    }

    /// <summary>
    /// Where a knife placed at screen pixel <paramref name="screenPx"/> hangs: the ray through the
    /// pixel meets the plane <see cref="knifePlaneDistance"/> in front of the camera at
    /// <paramref name="aimPoint"/>, and <paramref name="worldPos"/> is that point with its height
    /// clamped to the band above the player's feet. False when the ray is parallel to the plane or
    /// points away from it.
    /// </summary>
    public bool TryComputePlacement(Vector2 screenPx, out Vector3 aimPoint, out Vector3 worldPos)
    {
        aimPoint = default;
        worldPos = default;
        if (!cam.IsAlive())
        {
            return false;
        }

        var (origin, direction) = cam.ScreenPointToRay(screenPx);
        var forward = MathX.SafeNormalize(cam.Transform.Forward);
        var normal = -forward;
        var planePoint = cam.Transform.Position + (forward * knifePlaneDistance);
        var denominator = Vector3.Dot(normal, direction);
        if (MathF.Abs(denominator) < 1e-6f)
        {
            return false;
        }

        var distance = Vector3.Dot(planePoint - origin, normal) / denominator;
        if (!(distance > 0f))
        {
            return false;
        }

        aimPoint = origin + (direction * distance);
        var baseY = Transform.Position.Y - StandardPlayerY;
        var ceiling = baseY + maxFlightY;
        if (aimPoint.Y > ceiling && direction.Y < 0f)
        {
            // A camera above the ceiling looks down through it: the knife goes where the ray comes
            // down to the ceiling, a little farther out, so it still hangs under the pixel pressed
            // instead of dropping below it.
            var along = (ceiling - origin.Y) / direction.Y;
            if (along <= distance * MaximumCeilingSlide)
            {
                worldPos = origin + (direction * along);
                return true;
            }
        }

        worldPos = aimPoint with { Y = Math.Clamp(aimPoint.Y, baseY + minFlightY, ceiling) };
        return true;
    }

    /// <summary>
    /// The launch direction of a knife placed at <paramref name="worldPos"/>: along the line from
    /// the camera through it, bent <see cref="previewCenterBias"/> toward the rig's forward; with
    /// <paramref name="followAimPitch"/>, exactly along the unclamped <paramref name="aimPoint"/>.
    /// </summary>
    public Vector3 ComputeLaunchDirection(Vector3 aimPoint, Vector3 worldPos, bool followAimPitch)
        => followAimPitch ? ComputeLaunchDirection(aimPoint, true) : ComputeLaunchDirection(worldPos, false);

    private Vector3 RigForward => cam!.Transform.Parent is { } rig ? rig.Forward : cam.Transform.Forward;

    private Vector3 ComputeLaunchDirection(Vector3 worldPos, bool followAimPitch)
    {
        var v = worldPos - cam!.Transform.Position;
        if (v.LengthSquared() < 0.0001f)
        {
            return followAimPitch ? cam.Transform.Forward : RigForward;
        }

        v = Vector3.Normalize(v);
        return followAimPitch ? v : MathX.Slerp(v, RigForward, previewCenterBias);
    }

    // The camera pans and widens while the finger is held; a hanging knife keeps the spot of the
    // picture it was laid on, so the row stays under the trace and flies along the line seen
    // through it, at what the player saw there.
    private void FollowPin(Knife knife)
    {
        if (!knife.IsPinned || knife.IsDissolving)
        {
            return;
        }

        var worldPos = cam!.ViewportToWorldPoint(knife.PinnedViewport);
        var aimPoint = cam.ViewportToWorldPoint(knife.PinnedAimViewport);
        var launchDir = ComputeLaunchDirection(aimPoint, worldPos, knife.FollowAimPitch);
        knife.FollowPin(worldPos, launchDir);
    }

    // A trace starts: knives still pending from an interrupted trace are kicked out, never left hanging unowned.
    private void BeginTrace()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var knife = pending[i];
            if (knife.IsAlive())
            {
                knife.BeginKickoutDissolve();
                active.Add(knife);
            }
        }

        pending.Clear();
        hasLastSpawn = false;
        hasLastScreenPx = false;
    }

    private void TrySpawn(Vector2 normalizedPointer)
    {
        var shorter = ShorterScreenSide;
        var screenPx = normalizedPointer * shorter;
        if (!TryComputePlacement(screenPx, out var aimPoint, out var worldPos))
        {
            return;
        }

        if (hasLastSpawn)
        {
            lastSpawnWorldPos = cam!.ViewportToWorldPoint(lastSpawnViewport);
        }

        if (hasLastSpawn && Vector3.Distance(worldPos, lastSpawnWorldPos) < EffectiveSpawnInterval)
        {
            return;
        }

        EnforceConcurrentLimit(mirrorMode ? 2 : 1);
        var knife = CreateKnife();
        if (knife is null)
        {
            return;
        }

        var launchDir = ComputeLaunchDirection(aimPoint, worldPos, knife.FollowAimPitch);
        knife.Place(worldPos, launchDir, launchDir);
        knife.PinToScreen(cam!.WorldToViewportPoint(worldPos), cam.WorldToViewportPoint(aimPoint));

        if (hasLastScreenPx)
        {
            var d = screenPx - lastSpawnScreenPx;
            if (d.Length() > 0.02f * shorter)
            {
                lastShurikenScreenDir = d.Length() <= 0.00001f ? Vector2.Zero : Vector2.Normalize(d);
            }
        }

        var right = cam!.Transform.Right;
        var up = cam.Transform.Up;
        knife.ShurikenScreenDir = lastShurikenScreenDir;
        knife.OrientShurikenForFlight((right * lastShurikenScreenDir.X) + (up * lastShurikenScreenDir.Y));
        lastSpawnScreenPx = screenPx;
        hasLastScreenPx = true;
        pending.Add(knife);
        Sfx.PlaySpawn(currentWeaponSlot);
        drawEffects?.OnKnifeSpawned(worldPos);
        lastSpawnWorldPos = worldPos;
        lastSpawnViewport = cam.WorldToViewportPoint(worldPos);
        hasLastSpawn = true;
        OnProjectileSpawned?.Invoke();
        if (mirrorMode)
        {
            PlaceMirrorCopy(knife.Transform.Position, launchDir, right, up);
        }
    }

    private void PlaceMirrorCopy(Vector3 p, Vector3 d, Vector3 right, Vector3 up)
    {
        var rig = cam!.Transform.Parent ?? cam.Transform;
        var n = MathX.FlatDirectionOr(rig.Right, Vector3.Zero);
        if (n == Vector3.Zero)
        {
            return;
        }

        var o = rig.Position;
        var mirroredPosition = p - (2f * Vector3.Dot(n, p - o) * n);
        var mirroredDirection = d - (2f * Vector3.Dot(d, n) * n);
        var copy = CreateKnife();
        if (copy is null)
        {
            return;
        }

        copy.Place(mirroredPosition, mirroredDirection, mirroredDirection);
        var mirroredViewport = cam.WorldToViewportPoint(mirroredPosition);
        copy.PinToScreen(mirroredViewport, mirroredViewport);

        var screenDir = new Vector2(-lastShurikenScreenDir.X, lastShurikenScreenDir.Y);
        copy.ShurikenScreenDir = screenDir;
        copy.OrientShurikenForFlight((right * screenDir.X) + (up * screenDir.Y));
        copy.ApplyAltVisual(
            KnifeMaterials.Get(Engine, KnifeMaterials.Mirror),
            KnifeMaterials.Get(Engine, KnifeMaterials.MirrorDead),
            KnifeMaterials.Get(Engine, KnifeMaterials.MirrorDissolve));
        pending.Add(copy);
    }

    private Knife? CreateKnife()
    {
        var template = ActivePrefab;
        if (template is null)
        {
            return null;
        }

        var instance = GameObject.Instantiate(template, Transform);
        var knife = instance.GetComponent<Knife>();
        if (knife is null)
        {
            Engine.Log.Error("Knife template " + template.Name + " has no Knife component; nothing placed.");
            GameObject.Destroy(instance);
            return null;
        }

        knife.Init(hitStop);
        return knife;
    }

    private void EnforceConcurrentLimit(int adding)
    {
        while (EffectiveMaxConcurrentPending < pending.Count + adding)
        {
            var index = -1;
            for (var i = 0; i < pending.Count; i++)
            {
                if (pending[i].IsAlive() && !pending[i].IsDissolving)
                {
                    index = i;
                    break;
                }
            }

            if (index < 0)
            {
                return;
            }

            var oldest = pending[index];
            oldest.BeginKickoutDissolve();
            pending.RemoveAt(index);
            active.Add(oldest);
        }
    }

    // How much farther than the placement plane a knife may slide down its ray to the ceiling.
    private const float MaximumCeilingSlide = 4f;

    private float ShorterScreenSide
    {
        get
        {
            var app = Engine.Application;
            return MathF.Max(1f, MathF.Min(app.ScreenWidth, app.ScreenHeight));
        }
    }
}
