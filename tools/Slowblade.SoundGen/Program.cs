/*
 * Resolves the target folder and seed, generates the clips in memory, writes them, and only then
 * clears out WAV files whose names were not generated. Messages go through a Logger backed by
 * ConsoleSink, so usage errors reach standard error and the report standard output. Bad arguments
 * or an unresolved folder return 2 before anything on disk is touched.
 */
using System.Globalization;
using Slowblade.Engine.Audio;
using Slowblade.Engine.Logging;
using Slowblade.Game.Sounds.Synthesis;

namespace Slowblade.SoundGen;

/// <summary>
/// Writes the game's whole sound set to content/Sounds (or the folder after --out) as 16-bit WAV
/// files, removes WAV files there that the set no longer has, and prints the level report.
/// Usage: dotnet run --project tools/Slowblade.SoundGen [-- --out DIR] [--seed N]
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var log = new Logger(new ConsoleSink());
        string? folder = null;
        var seed = SoundSet.DefaultSeed;
        for (var i = 0; i < args.Length; i++)
        {
            // An option without its value fails these conditions and falls through to the usage
            // error, as does a seed that ulong cannot hold.
            if (args[i] == "--out" && i + 1 < args.Length)
            {
                folder = args[++i];
            }
            else if (args[i] == "--seed" && i + 1 < args.Length && ulong.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
            {
                seed = parsed;
                i++;
            }
            else
            {
                log.Error("Usage: Slowblade.SoundGen [--out DIR] [--seed N]");
                return 2;
            }
        }

        folder ??= DefaultFolder();
        if (folder is null)
        {
            log.Error("Could not find the repository (Slowblade.slnx) above the working directory; pass --out DIR.");
            return 2;
        }

        Directory.CreateDirectory(folder);
        var sounds = SoundSet.Generate(seed);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sound in sounds)
        {
            names.Add(sound.Name);
            File.WriteAllBytes(Path.Combine(folder, sound.Name + ".wav"), WavFile.Encode(sound.Clip));
        }

        // Only the top level of the folder is searched, but a WAV file there from any other source
        // is deleted too, which matters when --out names a shared folder.
        foreach (var file in Directory.GetFiles(folder, "*.wav"))
        {
            if (!names.Contains(Path.GetFileNameWithoutExtension(file)))
            {
                File.Delete(file);
                log.Info("Removed " + Path.GetFileName(file));
            }
        }

        log.Info(SoundLevelReport.Format(sounds));
        log.Info(sounds.Count.ToString(CultureInfo.InvariantCulture) + " clips written to " + folder);
        return 0;
    }

    private static string? DefaultFolder()
    {
        // Climbs from the working directory to the drive root, where Parent is null, so the tool
        // can be started from any subfolder of the repository.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Slowblade.slnx")))
            {
                return Path.Combine(dir.FullName, "content", SoundSet.ContentFolder);
            }
        }

        return null;
    }
}
