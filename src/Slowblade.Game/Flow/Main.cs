using System.Globalization;
using Morvo;
using Morvo.HyperCasual;
using Morvo.HyperCasual.Debug;
using Morvo.HyperCasual.InstallTest;
using Morvo.HyperCasual.Ui;
using Slowblade.Engine.Core;
using Slowblade.Engine.Input;
using Slowblade.Engine.Templates;
using Slowblade.Game.Boss;
using Slowblade.Game.Difficulty;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Hud;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Players;
using Slowblade.Game.Progress;
using Slowblade.Game.Settings;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Flow;

/// <summary>
/// The scene controller and the game's only entry point. At start it starts the service layer,
/// turns the A/B groups into the process-wide switches, loads the level table, the settings and
/// the saved progress, and adds the HUDs. Then it drives everything explicitly: each physics step
/// it hands the main pointer to the level and advances the physics world itself; each frame it
/// keeps the level cycle <see cref="CoLevel"/> running and updates the level, the service layer
/// and the HUDs.
/// </summary>
public sealed partial class Main : Component, IFixedUpdatable, IUpdatable, IPointerDownHandler, IPointerUpHandler
{
    public LevelComplete? levelComplete;
    public Template? revealEnemyPrefab;
    public FullScreenInputHandler? inputHandler;
    public SystemService? systemService;
    public CpiTestKit? cpiTestKit;
    public WeaponRevealCinematic? weaponReveal;

    private AbTests? abTests;
    private UserData? userData;
    private LevelTable? levelTable;
    private GameSettings? gameSettings;
    private LevelDisplayHud? levelDisplayHud;
    private TutorialHud? tutorialHud;
    private WaveStageHud? waveStageHud;
    private WeaponSelectHud? weaponSelectHud;
    private Level? level;
    private int? levelMoveRequest;
    private bool coLevelRunning;
    private float clearTimeCarry;
    private bool weaponUseSent;
    private bool weaponUiShownSent;
    private bool weaponPanelOpenSent;
    private bool weaponSelectFrozen;
    private bool started;
    private Action? onDebugGrantWeapon;
    private Action? onDebugEscapeGroupMove;
    private Action? onKnifeHitEnemy;
    private Action? onWeaponUiShown;

    /// <summary>A level index to start at (the host's --level), written into the progress record at start-up like a debug level move.</summary>
    [NonSerialized]
    public int? startLevelIndex;

    public Level? Level => level;
    public UserData? UserData => userData;
    public LevelTable? LevelTable => levelTable;
    public AbTests? AbTests => abTests;
    public LevelDisplayHud? LevelDisplayHud => levelDisplayHud;
    public TutorialHud? TutorialHud => tutorialHud;
    public WaveStageHud? WaveStageHud => waveStageHud;
    public WeaponSelectHud? WeaponSelectHud => weaponSelectHud;
    public bool CoLevelRunning => coLevelRunning;
    public float ClearTimeCarry => clearTimeCarry;
    public bool WeaponSelectFrozen => weaponSelectFrozen;

    /// <summary>Levels loaded so far (each attempt counts).</summary>
    public int LevelLoadCount { get; private set; }

    /// <summary>Physics steps this controller advanced the world by.</summary>
    public int PhysicsStepCount { get; private set; }

    /// <summary>A pending relative level move (the debug buttons): −1 or +1.</summary>
    public void RequestLevelMove(int delta) => levelMoveRequest = delta;

    /// <summary>Plays the current level again from its start; the abandoned attempt is reported as a fail.</summary>
    public void RestartLevel() => levelMoveRequest = 0;

    public void OnPointerDown(PointerEventData eventData) => inputHandler?.OnPointerDown(eventData);

    public void OnPointerUp(PointerEventData eventData) => inputHandler?.OnPointerUp(eventData);

    public void FixedUpdate()
    {
        var dt = Engine.Time.FixedDeltaTime;
        if (!level.IsAlive() || !level.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var down = false;
        var position = default(System.Numerics.Vector2);
        if (inputHandler.IsAlive())
        {
            var pointer = inputHandler.MainPointer;
            down = pointer.Down;
            position = pointer.NormalizedScreenPosition;
        }

        level.ManualFixedUpdate(dt, down, position);
        PhysicsStepCount++;
        StepPhysics(dt);
    }

    public void Update()
    {
        if (!coLevelRunning)
        {
            coLevelRunning = true;
            StartRoutine(CoLevel());
        }

        var dt = Engine.Time.DeltaTime;
        if (level.IsAlive() && level.GameObject.ActiveInHierarchy)
        {
            level.ManualUpdate(dt);
        }

        if (systemService.IsAlive() && systemService.IsStarted)
        {
            systemService.ManualUpdate(dt);
            systemService.UpdateInputStateOnDebugMenu(inputHandler);
        }

        levelDisplayHud?.ManualUpdate(level);
        var pending = level.IsAlive() && level.Player?.Spawner is { } spawner ? spawner.PendingCount : 0;
        tutorialHud?.ManualUpdate(Engine.Time.UnscaledDeltaTime, pending);
        waveStageHud?.ManualUpdate();
        if (weaponSelectHud is not null)
        {
            weaponSelectHud.NotifyPlayTap(inputHandler.IsAlive() && inputHandler.MainPointer.Down);
            weaponSelectHud.ManualUpdate(level);
        }
    }

    protected override void Start()
    {
        started = true;
        Engine.Time.TargetFrameRate = (int)MathF.Round(Engine.Application.RefreshRate, MidpointRounding.ToEven);

        if (DifficultyAdjuster.Instance is null)
        {
            GameObject.AddComponent<DifficultyAdjuster>();
        }

        if (BossManager.Instance is null)
        {
            GameObject.AddComponent<BossManager>();
        }

        abTests = new AbTests();
        if (systemService.IsAlive())
        {
            systemService.GameAssembly ??= typeof(Main).Assembly;

            // The kit lives on a root of its own, made by the scene's launcher.
            cpiTestKit ??= Engine.Scene.FindObjectOfType<CpiTestKit>(includeInactive: true);
            systemService.ManualStart(abTests.CreateEntries(), null, cpiTestKit);
            systemService.OnPrevLevelButton = () => levelMoveRequest = -1;
            systemService.OnNextLevelButton = () => levelMoveRequest = 1;
            abTests.FetchAssigned(systemService.GetAbTestValueList());
        }
        else
        {
            Engine.Log.Error("Main: no system service in the scene; progress is not kept.", this);
        }

        LevelDisplayHud.GlobalLevelDisplayMode = 1;
        levelDisplayHud = GameObject.AddComponent<LevelDisplayHud>();
        tutorialHud = GameObject.AddComponent<TutorialHud>();
        waveStageHud = GameObject.AddComponent<WaveStageHud>();
        weaponSelectHud = GameObject.AddComponent<WeaponSelectHud>();
        weaponSelectHud.OnWeaponSelected += OnWeaponSelectedFromHud;
        weaponSelectHud.OnPanelOpened += OnWeaponPanelOpened;
        weaponSelectHud.OnPanelClosed += OnWeaponPanelClosed;
        onWeaponUiShown = OnWeaponUiShown;
        weaponSelectHud.OnShown += onWeaponUiShown;

        onDebugGrantWeapon = OnDebugGrantWeapon;
        onKnifeHitEnemy = OnKnifeHitEnemy;
        DebugMenuBase.GrantWeaponRequested += onDebugGrantWeapon;
        onDebugEscapeGroupMove = OnDebugEscapeGroupMove;
        DebugMenuBase.EscapeGroupMoveRequested += onDebugEscapeGroupMove;
        Knife.OnHitEnemy += onKnifeHitEnemy;

        Player.GlobalAutoFaceMode = 1;
        DifficultyAdjuster.Instance?.ApplyAbMode(1);
        KillCam.GlobalBoostMode = 1;
        ApplyEscapeMode(abTests.EscapeMode);
        BreakablePlatform.GlobalBridgeNeonMode = 1;

        var tableName = AbTests.IsCurrentLevelTableVariant(abTests.LevelTableName) ? abTests.LevelTableName : LevelTable.DefaultTableName;
        levelTable = LevelTable.Load(tableName);
        gameSettings = levelTable?.LoadGameSettings();

        userData = systemService.IsAlive() ? systemService.LoadUserData<UserData>() : new UserData();
        if (startLevelIndex is { } startAt)
        {
            userData.levelIndex = UserData.ClampLevelIndex(startAt);
            SaveUserData();
        }

        Player.GlobalWeaponDistMode = abTests.WeaponDistMode;
        Player.GlobalAlwaysShowUI = abTests.AlwaysShowUI;
        Player.GlobalUnlockedMask = Player.GlobalWeaponDistMode != 0 ? userData.unlockedWeapons : 1;
        Player.GlobalEquippedWeapon = userData.equippedWeapon;

        var log = Engine.Log;
        log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "<color=cyan>A/B: level table {0}, settings {1}, EscapeMode {2}, AlwaysShowUI {3}, WeaponDistMode {4}</color>",
            tableName,
            levelTable?.gameSettingsName ?? "(none)",
            abTests.EscapeMode,
            abTests.AlwaysShowUI,
            abTests.WeaponDistMode), this);
    }

    protected override void OnDestroy()
    {
        if (!started)
        {
            return;
        }

        DebugMenuBase.GrantWeaponRequested -= onDebugGrantWeapon;
        DebugMenuBase.EscapeGroupMoveRequested -= onDebugEscapeGroupMove;
        Knife.OnHitEnemy -= onKnifeHitEnemy;
        if (weaponSelectHud is not null)
        {
            weaponSelectHud.OnShown -= onWeaponUiShown;
        }

        // The host may tear the scene down after it unbound its engine; there is no time to resume then.
        if (weaponSelectFrozen && Slowblade.Engine.Hosting.EngineRuntime.CurrentOrNull is not null)
        {
            weaponSelectFrozen = false;
            TimeController.SetPaused(false);
        }
    }

    private bool SaveUserData() => userData is not null && systemService.IsAlive() && systemService.SaveUserData(userData);

    /// <summary>Advances the physics world by one step of <paramref name="deltaTime"/> scaled seconds; the engine never steps it on its own.</summary>
    private void StepPhysics(float deltaTime) => Engine.Physics.Step(deltaTime);
}
