/*
 * Stores one text document at a fixed path, as UTF-8 without a byte order mark. Write builds the
 * new text in a sibling temporary file and swaps it in, Read returns null while the file or its
 * folder is absent, and MoveAside renames the document to a free name. Access-denied errors
 * surface as IOException, so callers need to catch one type.
 */
using System.Text;

namespace Slowblade.Engine.Storage;

/// <summary>
/// The settings document as a file: written to "name.tmp", flushed to the disk, then renamed over
/// the file (an atomic replace on one volume).
/// </summary>
public sealed class FileSettingsStorage : ISettingsStorage
{
    public const string DefaultFileName = "settings.json";

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public FileSettingsStorage(string directory, string fileName = DefaultFileName)
    {
        Location = Path.Combine(directory, fileName);
    }

    public string Location { get; }

    /// <summary>Test seam: throws after the temporary file is written and before the rename.</summary>
    internal Action? BeforeRename { get; set; }

    public string? Read()
    {
        try
        {
            return File.ReadAllText(Location, utf8);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
    }

    public void Write(string text)
    {
        var temporary = Location + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Location)!);
            // Create truncates a leftover temporary file; the block closes the stream before the
            // rename, which Windows would refuse while it is open unshared.
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = utf8.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                // Without this, a power loss after the rename could leave the new name pointing at
                // unwritten data.
                stream.Flush(flushToDisk: true);
            }

            BeforeRename?.Invoke();
            File.Move(temporary, Location, overwrite: true);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
    }

    public string MoveAside(string suffix)
    {
        var target = UniqueName(Location + suffix);
        try
        {
            File.Move(Location, target);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }

        return target;
    }

    private static string UniqueName(string path)
    {
        var candidate = path;
        // With "settings.json.bad" and "settings.json.bad-2" both taken, the loop stops at
        // "settings.json.bad-3".
        for (var n = 2; File.Exists(candidate); n++)
        {
            candidate = path + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return candidate;
    }
}
