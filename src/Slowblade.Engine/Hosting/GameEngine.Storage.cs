using Slowblade.Engine.Storage;
using Slowblade.Engine.Time;

namespace Slowblade.Engine.Hosting;

public sealed partial class GameEngine
{
    private SettingsStore? settings;

    /// <summary>Calendar time for stamps and records; the host keeps the system clock, tests set a manual one.</summary>
    public IWallClock WallClock { get; set; } = SystemWallClock.Instance;

    /// <summary>
    /// This engine's stored settings, opened on first use: settings.json in
    /// <see cref="ApplicationInfo.DataDirectory"/>, or an in-memory store when no data directory
    /// is set (tests and tools), so a test never touches the player's files.
    /// </summary>
    public SettingsStore Settings => settings ??= string.IsNullOrEmpty(Application.DataDirectory)
        ? new SettingsStore(new MemorySettingsFile(), Log, WallClock)
        : SettingsStore.OpenFile(Application.DataDirectory, Log, WallClock);

    /// <summary>Replaces the store before first use (a test's own in-memory storage with its fault seam).</summary>
    public void UseSettings(SettingsStore store) => settings = store;
}
