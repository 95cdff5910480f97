/*
 * Starts the desktop host as child processes on one temporary data folder and checks what they
 * leave on disk after a kill and after a second start in the same folder. Start launches a host
 * with the folder added to its arguments, and ReadLevel opens the folder's settings inside the
 * test process to find the saved level. Both tests go back and forth between the two, so the
 * folder is the only state that passes from one process to the next. A host told to run 100000000
 * frames has to be killed and waited for by the test before Dispose deletes the folder.
 */
using System.Diagnostics;
using System.Globalization;
using Morvo.HyperCasual;
using Slowblade.Desktop.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Storage;
using Slowblade.Engine.Time;
using Slowblade.Game.Progress;
using Xunit.Abstractions;

namespace Slowblade.Desktop.Tests.Hosting;

/// <summary>Real host processes on one data folder: killed while saving, and started twice.</summary>
public sealed class DataFolderProcessTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string directory = Directory.CreateTempSubdirectory("slowblade-folder").FullName;

    public DataFolderProcessTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>
    /// Each round starts the host at the next level (it saves the level, the A/B groups and the
    /// level start at once) and kills it with SIGKILL at a random moment of its start. The rounds
    /// default to 50; SLOWBLADE_KILL_ROUNDS sets another count for a long run.
    /// </summary>
    [Fact]
    public async Task KilledWhileSaving_TheFileAlwaysParses_TheLevelNeverGoesBack_NoTemporaryFileSurvivesAStart()
    {
        // NumberStyles.None accepts digits only, so "-5", " 5" and an unset variable fail to parse
        // and give 50; "0" parses but falls to 50 through n > 0.
        var rounds = int.TryParse(Environment.GetEnvironmentVariable("SLOWBLADE_KILL_ROUNDS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 50;
        // The fixed seed repeats the same delays in each run, though the point a host has reached
        // when killed still depends on the machine.
        var random = new Random(1616);
        var previous = 0;
        var killedMidWrite = 0;
        var advanced = 0;
        for (var round = 1; round <= rounds; round++)
        {
            using (var host = Start("--headless", "--frames", "100000000", "--level", round.ToString(CultureInfo.InvariantCulture)))
            {
                // Waits 40 to 699 ms, as the upper bound is exclusive.
                await Task.Delay(random.Next(40, 700));
                host.Kill();
                await host.WaitForExitAsync();
            }

            // Has to be looked at before ReadLevel: opening the store must leave no temporary file
            // behind, as asserted below, so a later look would count none.
            if (File.Exists(Path.Combine(directory, SettingsFile.DefaultFileName + SettingsFile.TemporarySuffix)))
            {
                killedMidWrite++;
            }

            var (level, sink) = ReadLevel();
            Assert.Empty(Directory.GetFiles(directory, "*" + SettingsFile.TemporarySuffix));
            Assert.Empty(Directory.GetFiles(directory, "*.unreadable*"));
            Assert.DoesNotContain(sink.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
            // A kill may come before the save, so staying at the previous level is allowed. With 6
            // saved before round 8, the values 6 to 8 pass, while 5 would be a step back and 9 was
            // never asked for.
            Assert.InRange(level, previous, round);
            advanced += level > previous ? 1 : 0;
            previous = level;
        }

        output.WriteLine($"{rounds} kills: {advanced} rounds saved their level, {killedMidWrite} left a half-made temporary file, 0 unreadable files, 0 steps back; last level {previous}.");
    }

    [Fact]
    public async Task SecondHostOnAFolderInUse_RefusesWithItsExitCode_AndTheFirstKeepsItsProgress()
    {
        using var first = Start("--headless", "--frames", "100000000", "--level", "16");
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            // Waiting for level 16 on disk proves that the first host has the folder open before
            // the second starts. After a minute the token makes Task.Delay throw, which ends the
            // loop.
            while (ReadLevel().Level != 16)
            {
                await Task.Delay(50, timeout.Token);
            }

            // Level 3 differs from 16, so a save by the refused host would show in the level read
            // at the end.
            using var second = Start("--headless", "--frames", "5", "--level", "3");
            var errors = await second.StandardError.ReadToEndAsync(timeout.Token);
            await second.WaitForExitAsync(timeout.Token);

            Assert.Equal(ExitCode.DataFolderInUse, second.ExitCode);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("in use by another running copy", line, StringComparison.Ordinal);
            Assert.False(first.HasExited);
        }
        finally
        {
            // Runs after a failed assertion too; disposing a Process object does not end the
            // process behind it.
            first.Kill();
            await first.WaitForExitAsync();
        }

        Assert.Equal(16, ReadLevel().Level);

        // The lock dies with the process: the folder is free again for the next start.
        using var third = Start("--headless", "--frames", "2");
        // Started without --level, so the level read afterwards is the one already in the folder.
        await third.WaitForExitAsync();
        Assert.Equal(ExitCode.Done, third.ExitCode);
        Assert.Equal(16, ReadLevel().Level);
    }

    private Process Start(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(DesktopHost).Assembly.Location);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(directory);
        var process = Process.Start(start)!;

        // Drained so a chatty host never blocks on a full pipe.
        process.OutputDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        return process;
    }

    /// <summary>Opens the folder's settings as the next start does and reads the saved level.</summary>
    private (int Level, MemoryLogSink Sink) ReadLevel()
    {
        var sink = new MemoryLogSink();
        var store = SettingsStore.OpenFile(directory, new Logger(sink), SystemWallClock.Instance);
        // Stays 0 when there is no save or it cannot be read, which keeps the polling loop waiting
        // and fits the first round's range.
        var level = 0;
        // The save is nested: the stored text is a SaveData record whose userData is itself the
        // text of a UserData record, so it is parsed twice.
        if (store.Get(SystemService.SaveDataKey) is { } text
            && RecordJson.TryReadMembers<SystemService.SaveData>(text, null, null, out var save, out _)
            && save.userData.Length > 0
            && RecordJson.TryReadMembers<UserData>(save.userData, null, null, out var progress, out _))
        {
            level = progress.LevelIndex;
        }

        return (level, sink);
    }
}
