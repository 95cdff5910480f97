namespace Slowblade.Engine.Storage;

/// <summary>
/// The settings document in memory, for tests. <see cref="FailNextWriteBeforeRename"/> makes the
/// next write stop between the temporary copy and the rename, as a crash or a full disk would.
/// </summary>
public sealed class MemorySettingsFile : ISettingsFile
{
    private readonly Dictionary<string, string> asideDocuments = new(StringComparer.Ordinal);

    public MemorySettingsFile(string? document = null)
    {
        Document = document;
    }

    public string Location => "memory:settings.json";

    public string LastGoodLocation => Location + SettingsFile.LastGoodSuffix;

    /// <summary>The committed document; null when none was written.</summary>
    public string? Document { get; set; }

    /// <summary>The document the last write replaced.</summary>
    public string? LastGood { get; set; }

    /// <summary>What the last write left in its temporary copy.</summary>
    public string? Temporary { get; set; }

    public bool FailNextWriteBeforeRename { get; set; }

    /// <summary>When set, reading throws as an unreadable disk would.</summary>
    public bool FailReads { get; set; }

    public int WriteCount { get; private set; }

    /// <summary>Documents moved aside, by where they went.</summary>
    public IReadOnlyDictionary<string, string> AsideDocuments => asideDocuments;

    public string? Read() => FailReads ? throw new IOException("Simulated read failure.") : Document;

    public string? ReadLastGood() => LastGood;

    public void Write(string text, bool keepLastGood = true)
    {
        Temporary = text;
        if (FailNextWriteBeforeRename)
        {
            FailNextWriteBeforeRename = false;
            throw new IOException("Simulated failure between the temporary copy and the rename.");
        }

        if (Document is not null && keepLastGood)
        {
            LastGood = Document;
        }

        Document = text;
        Temporary = null;
        WriteCount++;
    }

    public string MoveAside(string suffix)
    {
        var name = Location + suffix;
        for (var n = 2; asideDocuments.ContainsKey(name); n++)
        {
            name = Location + suffix + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        asideDocuments[name] = Document ?? "";
        Document = null;
        return name;
    }

    public bool RemoveStaleTemporary()
    {
        var had = Temporary is not null;
        Temporary = null;
        return had;
    }
}
