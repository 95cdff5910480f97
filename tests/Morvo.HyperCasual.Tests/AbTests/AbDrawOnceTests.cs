/*
 * Runs the service twice on one save store to show that A/B groups are drawn in the first run
 * only, while both runs report the stored groups as user properties. The second run's draw
 * function throws, so a new draw there would fail the test.
 */
using Morvo.HyperCasual.Tests.Support;

namespace Morvo.HyperCasual.Tests.AbTests;

public sealed class AbDrawOnceTests
{
    [Fact]
    public void Groups_TwoRunsOnOneInstallation_DrawnOnceStoredAndReportedInEachRun()
    {
        var store = new MemorySaveStore();
        AbTestEntry?[] entries = [new AbTestEntry(0, "Mode", ["0", "1", "2"], AbTestEntry.RequiredFeature.None), null, AbTestEntry.CreateBool(2, "Flag", AbTestEntry.RequiredFeature.None)];
        var draws = 0;
        string[] first;
        using (var run = new ServiceRun(store))
        {
            // The first draw gives 1 % 3 = 1, hence "Mode_1"; the null slot takes no draw; the
            // second gives 2 % 2 = 0, hence "Flag_on".
            run.Service.GroupDraw = n => ++draws % n;
            run.Service.ManualStart(entries);
            run.Runner.RunFrames(2);
            first = [.. run.Service.CurrentSaveData.testGroupValues];
            Assert.Equal(first.Select((g, i) => ("test_group_" + i, g)), run.Backend.UserProperties);
        }

        using var second = new ServiceRun(store);
        second.Service.GroupDraw = _ => throw new InvalidOperationException("drawn again");
        second.Service.ManualStart(entries);
        second.Runner.RunFrames(2);

        Assert.Equal(["Mode_1", "", "Flag_on"], first);
        Assert.Equal(2, draws);
        Assert.Equal(first, second.Service.CurrentSaveData.testGroupValues);
        Assert.Equal(first.Select((g, i) => ("test_group_" + i, g)), second.Backend.UserProperties);
        Assert.Equal("1", second.Service.GetAbTestValueList().GetTestGroupStringValue(entries[0]!));
    }
}
