using System.Globalization;
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Enemies;
using Slowblade.Game.Flow;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Players;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// A player bot that presses a pointer the way a person would. Whenever the level is in play and
/// no bullet time is running it takes the live enemies the level camera sees, asks its
/// <see cref="Strategies"/> where each should be struck, works out from the knife's flight
/// (<see cref="KnifeFlightModel"/>) where on the body as drawn the trace must cross, and drags one
/// trace through them from one side of the screen to the other, following the picture as the
/// camera moves under the finger; then it lets go and waits for the volley to land before the
/// next throw. It works in window pixels, as a mouse
/// reports them, and its finger goes in through the application's <see cref="ScreenMapping"/> as
/// finger <see cref="FingerId"/>, in the input phase slot a pointer script takes. Pauses, trace
/// speed, sweep direction and small aiming errors come from its own seeded source, so a seed
/// replays a run. A person touching the device takes over: the bot lets go and keeps still until
/// the device has been quiet for a while.
/// </summary>
public sealed class Autoplayer : IFrameSystem
{
    /// <summary>The touch id the bot's finger reports.</summary>
    public const int FingerId = 0;

    /// <summary>Input-phase order: after a host pump at −100, before the event system at 0.</summary>
    public const int PhaseOrder = -90;

    /// <summary>Frames the bot keeps still after the device was last used.</summary>
    public const int DeviceQuietFrames = 180;

    /// <summary>Frames after a release the bot gives up waiting for its knives.</summary>
    public const int VolleyTimeoutFrames = 300;

    // A knife this much farther from the camera than the farthest target has missed for good.
    private const float MissDepthMargin = 4f;

    // The window the mouse reports early in a window's life is not yet where it settles.
    private const int MouseSettleFrames = 10;

    private readonly GameEngine engine;
    private readonly Main main;
    private readonly RandomSource random;
    private readonly List<Vector2> path = new(64);
    private readonly List<Aim> order = new(32);
    private readonly ScreenXComparer leftToRight = new();
    private long seenGeneration = -1;
    private long framesSeen;
    private Step step;
    private int countdown;
    private int waitedFrames;
    private int leg;
    private float legT;
    private float speed;
    private float lead;
    private float sweep = 1f;
    private float planDepth;
    private Vector2 cursor;
    private Vector2 lastMouse;
    private int deviceQuiet;
    private Level? level;

    private Autoplayer(GameEngine engine, Main main, int seed)
    {
        this.engine = engine;
        this.main = main;
        random = new RandomSource(unchecked((ulong)(uint)seed) ^ 0xA070_91A7_E500_0000UL);
        Strategies = DefaultStrategies();
    }

    private enum Step
    {
        Idle,
        Tracing,
        Waiting,
    }

    /// <summary>Asked in order; the first that claims an enemy plays it. The last claims every enemy.</summary>
    public List<AutoplayStrategy> Strategies { get; }

    /// <summary>Releases over the whole run.</summary>
    public int Throws { get; private set; }

    /// <summary>Releases in the current level.</summary>
    public int LevelThrows { get; private set; }

    /// <summary>True while the bot's finger is down.</summary>
    public bool Holding => step == Step.Tracing;

    /// <summary>The last trace planned, window pixels, first point first.</summary>
    public IReadOnlyList<Vector2> Trace => path;

    /// <summary>Enemies the last trace was aimed through.</summary>
    public int TargetCount => order.Count;

    /// <summary>Where the bot's finger is, window pixels.</summary>
    public Vector2 Cursor => cursor;

    /// <summary>The strategies a bot starts with, most particular first.</summary>
    public static List<AutoplayStrategy> DefaultStrategies() =>
    [
        new UfoStrategy(),
        new PitFallStrategy(),
        new BallRiderStrategy(),
        new LooseBallShadowStrategy(),
        new PortalShadowStrategy(),
        new SpawnerGateStrategy(),
        new BarrelStrategy(),
        new PlankRopeStrategy(),
        new BomberStrategy(),
        new ShieldBearerStrategy(),
        new MetalStrategy(),
        new SplitterChildStrategy(),
        new ScoutStrategy(),
        new SwarmStrategy(),
        new WaveEntrantStrategy(),
        new GateSeekStrategy(),
        new WalkerStrategy(),
    ];

    public static Autoplayer Attach(GameEngine engine, Main main, int seed)
    {
        var bot = new Autoplayer(engine, main, seed);
        engine.AddSystem(FramePhase.Input, bot, PhaseOrder);
        return bot;
    }

    public void Detach() => engine.RemoveSystem(FramePhase.Input, this);

    public void RunPhase(FramePhase phase)
    {
        var input = engine.Input;

        input.BeginFrameUnlessBegun(ref seenGeneration);
        framesSeen++;
        FollowLevel(input);
        if (DeviceInUse(input))
        {
            LetGo(input, thrown: false);
            deviceQuiet = DeviceQuietFrames;
            return;
        }

        if (deviceQuiet > 0)
        {
            deviceQuiet--;
            return;
        }

        switch (step)
        {
            case Step.Idle:
                Idle(input);
                break;
            case Step.Tracing:
                Drag(input);
                break;
            case Step.Waiting:
                Wait();
                break;
        }
    }

    /// <summary>Whether a throw may start now: the level is in play, the player free, no bullet time running.</summary>
    public bool ReadyToThrow()
    {
        if (!InPlay(out var player) || main.WeaponSelectFrozen || engine.Time.TimeScale <= 0f)
        {
            return false;
        }

        var gauge = player.BulletTime;
        return !gauge.IsAlive() || gauge.CurrentState == BulletTimeManager.State.Ready;
    }

    private void Idle(InputState input)
    {
        if (!ReadyToThrow())
        {
            return;
        }

        if (countdown > 0)
        {
            countdown--;
            return;
        }

        if (!PlanTrace())
        {
            return;
        }

        leg = 0;
        legT = 0f;
        BuildPath();
        cursor = path[0];
        engine.Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "Autoplay: throw {0} of the level through {1} enemies, {2} from window pixel ({3:0}, {4:0}) at frame {5}, {6:0.0} px a frame",
            LevelThrows + 1,
            order.Count,
            sweep > 0f ? "left to right" : "right to left",
            cursor.X,
            cursor.Y,
            engine.Time.FrameCount + 1,
            speed));
        step = Step.Tracing;
        Report(input, pressed: true, began: true, ended: false);
    }

    // The camera pans and widens while the finger is held, so the picture moves under the drag:
    // like a person watching the screen, the bot aims at where its targets are drawn this frame.
    private void Drag(InputState input)
    {
        if (!InPlay(out _))
        {
            LetGo(input, thrown: true);
            return;
        }

        // The finger stays on its stretch between two targets as the picture moves under it, so a
        // target shifting behind it never pulls it back.
        BuildPath();
        var remaining = speed;
        while (leg + 1 < path.Count)
        {
            var length = Vector2.Distance(path[leg], path[leg + 1]);
            var left = (1f - legT) * length;
            if (remaining < left)
            {
                legT += remaining / length;
                break;
            }

            remaining -= left;
            leg++;
            legT = 0f;
        }

        if (leg + 1 >= path.Count)
        {
            cursor = path[^1];
            LetGo(input, thrown: true);
            return;
        }

        cursor = Vector2.Lerp(path[leg], path[leg + 1], legT);
        Report(input, pressed: true, began: false, ended: false);
    }

    private void Wait()
    {
        waitedFrames++;
        if (waitedFrames < 3 || (!VolleyLanded() && waitedFrames < VolleyTimeoutFrames))
        {
            return;
        }

        step = Step.Idle;
        countdown = random.Range(6, 24);
    }

    // Ends a held trace this frame; a thrown one counts and waits for its knives.
    private void LetGo(InputState input, bool thrown)
    {
        if (step != Step.Tracing)
        {
            return;
        }

        Report(input, pressed: false, began: false, ended: true);
        if (thrown)
        {
            Throws++;
            LevelThrows++;
            step = Step.Waiting;
            waitedFrames = 0;
        }
        else
        {
            step = Step.Idle;
        }
    }

    // The finger goes in as the device pump's mouse does: a window pixel through the screen mapping.
    private void Report(InputState input, bool pressed, bool began, bool ended)
    {
        var position = engine.Application.ScreenMapping.WindowPixelToScreen(cursor);
        input.AddPointer(new PointerState(FingerId, position, pressed, began, ended));
    }

    // Where a viewport point of the level camera is drawn, in window pixels.
    private static Vector2 ToWindow(in ScreenMapping mapping, Vector3 viewport)
        => mapping.ScreenToWindowPixel(mapping.UnitToScreen(new Vector2(viewport.X, viewport.Y)));

    private void FollowLevel(InputState input)
    {
        var current = main.IsAlive() ? main.Level : null;
        if (ReferenceEquals(current, level))
        {
            return;
        }

        LetGo(input, thrown: false);
        level = current;
        LevelThrows = 0;
        step = Step.Idle;
        countdown = random.Range(12, 36);
    }

    private bool DeviceInUse(InputState input)
    {
        var mouse = input.MousePosition;
        var moved = framesSeen > MouseSettleFrames && mouse != lastMouse;
        lastMouse = mouse;
        if (moved)
        {
            return true;
        }

        var pointers = input.Pointers;
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Id != FingerId && pointers[i].Pressed)
            {
                return true;
            }
        }

        return false;
    }

    private bool InPlay(out Player player)
    {
        player = null!;
        if (!level.IsAlive() || !level.GameObject.ActiveInHierarchy || level.End || level.DeathSequenceStarted)
        {
            return false;
        }

        if (level.Player is not { } p || !p.IsAlive() || !p.InputEnabled || !p.Spawner.IsAlive() || !level.LevelCamera.IsAlive())
        {
            return false;
        }

        if (level.KillCam is { } killCam && killCam.IsAlive() && killCam.IsActive)
        {
            return false;
        }

        player = p;
        return true;
    }

    // Chooses the enemies worth a knife and the order along the screen that never doubles back;
    // false when nothing is worth one.
    private bool PlanTrace()
    {
        var camera = level!.LevelCamera!;
        var mapping = engine.Application.ScreenMapping;
        order.Clear();
        planDepth = 0f;
        var enemies = level.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (!IsLiveTarget(enemy) || StrategyFor(enemy) is not { } strategy || !strategy.WorthThrowingAt(enemy))
            {
                continue;
            }

            // Whether an enemy is in view is judged by the enemy as drawn, not by the aim point off it.
            var viewport = camera.WorldToViewportPoint(strategy.StrikePoint(enemy));
            if (!InView(camera, viewport) || BehindDeflector(camera.Transform.Position, strategy.StrikePoint(enemy)))
            {
                continue;
            }

            var drawn = ToWindow(mapping, viewport);
            order.Add(new Aim(enemy, strategy, drawn.X, Vector2.Zero, drawn, Math.Max(1, strategy.KnivesWanted(enemy))));
            planDepth = MathF.Max(planDepth, viewport.Z);
        }

        if (order.Count == 0)
        {
            return false;
        }

        order.Sort(leftToRight);
        sweep = 1f;
        if (random.Value < 0.5f)
        {
            order.Reverse();
            sweep = -1f;
        }

        var w = (float)mapping.WindowWidth;
        for (var i = 0; i < order.Count; i++)
        {
            order[i] = order[i] with { Error = new Vector2(random.Range(-0.008f, 0.008f) * w, random.Range(-0.006f, 0.006f) * w) };
        }

        lead = random.Range(0.04f, 0.08f) * w;
        lead = MathF.Max(lead, CrowdLead(camera, mapping));
        speed = random.Range(0.011f, 0.016f) * w;
        return true;
    }

    // Knives hang a fixed distance apart along the trace, so a crowd standing close together on
    // the screen needs a longer stroke than its own width to get a knife for each of them: with
    // a kind that comes in crowds among the targets, the bot draws past them on both sides by
    // what the stroke is short of one knife per target and one to spare.
    private float CrowdLead(Camera camera, in ScreenMapping mapping)
    {
        var crowd = false;
        for (var i = 0; i < order.Count && !crowd; i++)
        {
            crowd = order[i].Strategy.ComesInCrowds;
        }

        if (!crowd)
        {
            return 0f;
        }

        var spawner = level!.Player!.Spawner!;
        var eye = camera.Transform;
        var hang = eye.Position + (eye.Forward * spawner.knifePlaneDistance);
        var a = camera.WorldToViewportPoint(hang);
        var b = camera.WorldToViewportPoint(hang + (eye.Right * spawner.spawnInterval));
        var spacing = MathF.Abs(ToWindow(mapping, b).X - ToWindow(mapping, a).X);
        var span = MathF.Abs(order[^1].PlannedX - order[0].PlannedX);
        return MathF.Max(0f, ((order.Count + 1) * spacing) - span) * 0.5f;
    }

    // A person does not throw at an enemy seen past a deflecting wall: the wall turns the knife
    // away. Such an enemy (one knocked aside by a shock, say) is left until it walks clear.
    private bool BehindDeflector(Vector3 eye, Vector3 strike)
    {
        var ray = strike - eye;
        return engine.Physics.Raycast(eye, ray, out _, ray.Length(), includeTriggers: true, filter: isDeflector);
    }

    private static readonly Func<Engine.Physics.Collider, bool> isDeflector = static c => c.GetComponentInParent<KnifeDeflectSurface>(includeInactive: true) is not null;

    // The trace through the planned enemies as drawn now, lead-in and follow-through included; a
    // target that cannot be projected this frame keeps the spot it was last drawn at.
    private void BuildPath()
    {
        var camera = level!.LevelCamera!;
        var mapping = engine.Application.ScreenMapping;
        var flight = KnifeFlightModel.Of(level.Player!.Spawner!);
        path.Clear();
        for (var i = 0; i < order.Count; i++)
        {
            var aim = order[i];
            if (IsLiveTarget(aim.Enemy))
            {
                var viewport = TraceViewport(camera, flight, aim);
                if (viewport.Z > camera.nearClipPlane)
                {
                    aim = aim with { Drawn = Clamp(ToWindow(mapping, viewport) + aim.Error, mapping) };
                    order[i] = aim;
                }
            }

            path.Add(aim.Drawn);
            AddScribble(aim, camera, mapping);
        }

        path.Insert(0, Clamp(path[0] - new Vector2(sweep * lead, 0f), mapping));
        path.Add(Clamp(path[^1] + new Vector2(sweep * lead, 0f), mapping));
    }

    // An enemy that wants many knives gets a zigzag across where it is drawn, each stroke a little
    // longer than the gap the spawner leaves between knives, so every stroke lays one; the strokes
    // stay well inside the aim assist's cone around the body.
    private void AddScribble(in Aim aim, Camera camera, in ScreenMapping mapping)
    {
        if (aim.Knives <= 1)
        {
            return;
        }

        var spacing = KnifeSpacingPixels(camera, mapping);
        var half = spacing * 0.6f;
        // The whole zigzag drifts less than a body's width, so it never wanders onto a neighbour.
        var advance = spacing * 0.25f / aim.Knives;
        for (var k = 1; k <= aim.Knives; k++)
        {
            var side = (k % 2 == 1) ? 1f : -1f;
            path.Add(Clamp(aim.Drawn + new Vector2(sweep * k * advance, side * half), mapping));
        }
    }

    // The window pixels between two knives the spawner lays one interval apart on its plane.
    private float KnifeSpacingPixels(Camera camera, in ScreenMapping mapping)
    {
        var spawner = level!.Player!.Spawner!;
        var planeHeight = 2f * spawner.knifePlaneDistance * MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
        var share = spawner.EffectiveSpawnInterval / MathF.Max(planeHeight, 1e-4f);
        var a = ToWindow(mapping, new Vector3(0.5f, 0.5f, 1f));
        var b = ToWindow(mapping, new Vector3(0.5f, 0.5f + share, 1f));
        return MathF.Max(4f, Vector2.Distance(a, b));
    }

    // Where the trace must cross for the knife to strike, kept on the body as drawn: a person aims
    // at the enemy they see, and where the flight wants a point off the body, the nearest point
    // on it is the best such a throw can do.
    private static Vector3 TraceViewport(Camera camera, in KnifeFlightModel flight, in Aim aim)
    {
        var eye = camera.Transform.Position;
        var strike = aim.Strategy.StrikePoint(aim.Enemy);
        var trace = camera.WorldToViewportPoint(flight.TracePoint(eye, camera.Transform.Forward, strike));
        var (low, high) = aim.Strategy.Body(aim.Enemy);
        var bottom = camera.WorldToViewportPoint(low);
        var top = camera.WorldToViewportPoint(high);
        if (bottom.Z <= camera.nearClipPlane || top.Z <= camera.nearClipPlane)
        {
            return trace;
        }

        var y = Math.Clamp(trace.Y, MathF.Min(bottom.Y, top.Y), MathF.Max(bottom.Y, top.Y));
        var along = MathF.Abs(top.Y - bottom.Y) < 1e-6f ? 0f : (y - bottom.Y) / (top.Y - bottom.Y);
        return new Vector3(bottom.X + ((top.X - bottom.X) * along), y, bottom.Z + ((top.Z - bottom.Z) * along));
    }

    private AutoplayStrategy? StrategyFor(Enemy enemy)
    {
        for (var i = 0; i < Strategies.Count; i++)
        {
            if (Strategies[i].Claims(enemy))
            {
                return Strategies[i];
            }
        }

        return null;
    }

    private static bool IsLiveTarget(Enemy enemy)
        => enemy.IsAlive() && !enemy.dead && enemy.GameObject.ActiveInHierarchy && !enemy.IsPitFalling;

    private static bool InView(Camera camera, Vector3 viewport)
        => viewport.Z > camera.nearClipPlane && viewport.X is >= 0f and <= 1f && viewport.Y is >= 0f and <= 1f;

    private static Vector2 Clamp(Vector2 window, in ScreenMapping mapping)
        => Vector2.Clamp(window, Vector2.Zero, new Vector2(mapping.WindowWidth - 1, mapping.WindowHeight - 1));

    // Every knife of the volley has struck something, or flown past everything it could hit.
    private bool VolleyLanded()
    {
        if (!InPlay(out var player))
        {
            return true;
        }

        if (player.BulletTime is { } gauge && gauge.IsAlive() && gauge.CurrentState == BulletTimeManager.State.Active)
        {
            return false;
        }

        if (player.Spawner is not { } spawner || !spawner.IsAlive())
        {
            return true;
        }

        var eye = level!.LevelCamera!.Transform.Position;
        var active = spawner.Active;
        for (var i = 0; i < active.Count; i++)
        {
            if (InFlight(active[i], eye))
            {
                return false;
            }
        }

        return true;
    }

    private bool InFlight(Knife knife, Vector3 eye)
        => knife.IsAlive() && knife.IsLaunched && !knife.IsStuck && !knife.IsSettled
            && Vector3.Distance(knife.Transform.Position, eye) < planDepth + MissDepthMargin;

    /// <summary>One planned target: who, played how, where it was across the screen at planning, the bot's aiming error, where its trace point was last drawn, and the knives to lay on it.</summary>
    private readonly record struct Aim(Enemy Enemy, AutoplayStrategy Strategy, float PlannedX, Vector2 Error, Vector2 Drawn, int Knives);

    private sealed class ScreenXComparer : IComparer<Aim>
    {
        public int Compare(Aim a, Aim b) => a.PlannedX.CompareTo(b.PlannedX);
    }
}
