namespace Slowblade.Engine.Storage;

/// <summary>
/// Where a <see cref="SettingsStore"/> keeps its one document. Implementations write atomically: the
/// text goes to a temporary copy, is flushed, and replaces the document only by a rename, so a
/// failed write leaves the old document intact.
/// </summary>
public interface ISettingsStorage
{
    /// <summary>A readable name for messages (the file path).</summary>
    string Location { get; }

    /// <summary>The whole document, or null when there is none yet. Throws <see cref="IOException"/> when it exists but cannot be read.</summary>
    string? Read();

    /// <summary>Replaces the document atomically. Throws <see cref="IOException"/> on failure, the old document intact.</summary>
    void Write(string text);

    /// <summary>Moves the current document aside under its name + <paramref name="suffix"/>; returns where it went.</summary>
    string MoveAside(string suffix);
}
