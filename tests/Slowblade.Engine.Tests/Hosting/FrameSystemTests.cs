/*
 * Lets a system add or remove systems in the phase that is currently running, and compares the
 * call order of that frame and the next. Three Probe instances write their names to one shared
 * list, and the middle one, B, makes the change from its onRun callback.
 */
using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Tests.Hosting;

public sealed class FrameSystemTests
{
    private sealed class Probe(List<string> calls, string name) : IFrameSystem
    {
        public Action? onRun;

        public void RunPhase(FramePhase phase)
        {
            calls.Add(name);
            onRun?.Invoke();
            // Cleared after the first call, so the change is made once and the second frame shows
            // only its result.
            onRun = null;
        }
    }

    public enum Change
    {
        AddEarlier,
        AddLater,
        RemoveSelf,
        RemoveNext,
    }

    [Theory]
    [InlineData(Change.AddEarlier, "A B C", "N A B C")]
    [InlineData(Change.AddLater, "A B C", "A B C N")]
    [InlineData(Change.RemoveSelf, "A B C", "A C")]
    [InlineData(Change.RemoveNext, "A B", "A B")]
    public void SystemChangingItsPhaseWhileItRuns_NoSystemRunsTwiceOrIsSkipped_AddedOnesStartNextFrame(Change change, string first, string second)
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var calls = new List<string>();
        var a = new Probe(calls, "A");
        var b = new Probe(calls, "B");
        var c = new Probe(calls, "C");
        var added = new Probe(calls, "N");
        engine.AddSystem(FramePhase.Effects, a, 10);
        engine.AddSystem(FramePhase.Effects, b, 20);
        engine.AddSystem(FramePhase.Effects, c, 30);
        // Orders 0 and 40 place N before A and after C. Either way N is missing from the first
        // frame: AddEarlier gives "A B C", then "N A B C". RemoveNext takes C out before its turn,
        // so C does not run even in the first frame.
        b.onRun = change switch
        {
            Change.AddEarlier => () => engine.AddSystem(FramePhase.Effects, added, 0),
            Change.AddLater => () => engine.AddSystem(FramePhase.Effects, added, 40),
            Change.RemoveSelf => () => engine.RemoveSystem(FramePhase.Effects, b),
            _ => () => engine.RemoveSystem(FramePhase.Effects, c),
        };

        runner.RunFrame();
        Assert.Equal(first, string.Join(' ', calls));
        calls.Clear();
        runner.RunFrame();
        Assert.Equal(second, string.Join(' ', calls));
    }
}
