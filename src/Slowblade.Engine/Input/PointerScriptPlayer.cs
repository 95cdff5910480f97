using System.Numerics;
using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Input;

/// <summary>
/// Plays a <see cref="PointerScript"/> into <see cref="GameEngine.Input"/> as finger 0, at the start
/// of each frame's input phase (after the host's own pump, before the event system). Frame 1 is the
/// first frame of the run, as for the host's --screenshot-at, so a screenshot at frame N shows what
/// the script had done by its frame N; frame N is the same game moment on every run.
/// </summary>
public sealed class PointerScriptPlayer : IFrameSystem
{
    /// <summary>The touch id the script's finger reports.</summary>
    public const int FingerId = 0;

    /// <summary>Input-phase order: after a host pump at −100, before the event system at 0.</summary>
    public const int PhaseOrder = -90;

    private readonly GameEngine engine;
    private readonly PointerScript script;
    private int next;
    private long seenGeneration = -1;
    private bool down;
    private Vector2 unitPosition;

    private PointerScriptPlayer(GameEngine engine, PointerScript script)
    {
        this.engine = engine;
        this.script = script;
    }

    /// <summary>True once every event has been played and the finger is up.</summary>
    public bool Finished => next >= script.Events.Count && !down;

    public static PointerScriptPlayer Attach(GameEngine engine, PointerScript script)
    {
        var player = new PointerScriptPlayer(engine, script);
        engine.AddSystem(FramePhase.Input, player, PhaseOrder);
        return player;
    }

    public void Detach() => engine.RemoveSystem(FramePhase.Input, this);

    public void RunPhase(FramePhase phase)
    {
        var input = engine.Input;

        input.BeginFrameUnlessBegun(ref seenGeneration);

        var frame = engine.Time.FrameCount + 1;
        var began = false;
        var ended = false;
        while (next < script.Events.Count && script.Events[next].Frame <= frame)
        {
            var e = script.Events[next];
            if (e.Down != down)
            {
                // One press or release per frame, as a finger gives: a tap written inside one frame
                // presses now and releases on the next.
                if (began || ended)
                {
                    break;
                }

                began = e.Down;
                ended = !e.Down;
            }

            unitPosition = new Vector2(e.X, e.Y);
            down = e.Down;
            next++;
        }

        if (!down && !ended)
        {
            return;
        }

        var pixels = engine.Application.ScreenMapping.UnitToScreen(unitPosition);
        input.AddPointer(new PointerState(FingerId, pixels, Pressed: down, Began: began, Ended: ended));
    }
}
