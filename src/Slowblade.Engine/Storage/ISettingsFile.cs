namespace Slowblade.Engine.Storage;

/// <summary>
/// Where a <see cref="SettingsStore"/> keeps its one document. Implementations write atomically: the
/// text goes to a temporary copy, is flushed, and replaces the document only by a rename, so a
/// failed write leaves the old document intact. Each write keeps the document it replaces as the
/// last good copy.
/// </summary>
public interface ISettingsFile
{
    /// <summary>A readable name for messages (the file path).</summary>
    string Location { get; }

    /// <summary>Where the last good copy lives, for messages.</summary>
    string LastGoodLocation { get; }

    /// <summary>The whole document, or null when there is none yet. Throws <see cref="IOException"/> when it exists but cannot be read.</summary>
    string? Read();

    /// <summary>The document as it was before the last write, or null when there is none or it cannot be read.</summary>
    string? ReadLastGood();

    /// <summary>
    /// Replaces the document atomically; the old one becomes the last good copy unless
    /// <paramref name="keepLastGood"/> is false (it was found damaged, so the older copy stays).
    /// Throws <see cref="IOException"/> on failure, the old document intact.
    /// </summary>
    void Write(string text, bool keepLastGood = true);

    /// <summary>Moves the current document aside under its name + <paramref name="suffix"/> (numbered when taken); returns where it went.</summary>
    string MoveAside(string suffix);

    /// <summary>Removes what an interrupted write left behind; true when something was removed.</summary>
    bool RemoveStaleTemporary();
}
