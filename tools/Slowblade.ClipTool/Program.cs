/*
 * Runs one of three clip commands, chosen by the first argument, and returns its exit code: 0 for
 * success, 1 when a clip or controller fails or a file already exists, 2 for wrong usage. Validate
 * reads the clips and controllers and reports on each, Preview poses a mannequin at sampled
 * moments and draws it through PoseSheet, and NewClip writes a starter JSON file. All three work
 * below a content folder that is given by --content or searched for upwards from the current
 * folder.
 */
using System.Globalization;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Hosting;
using Slowblade.ClipTool;

// Authoring helper for animation clips: check every clip and controller, sketch clips as pose
// sheets, start a new clip from the rest pose.
// The report is this tool's product, so it goes straight to standard output rather than through a log.
var arguments = args.Length == 0 ? ["help"] : args;
var contentRoot = Option(arguments, "--content") ?? FindContentRoot();
switch (arguments[0])
{
    case "validate":
        return Validate(contentRoot);
    case "preview":
        // What remains after dropping options and their values is the list of clip names; an empty
        // list selects every clip.
        return Preview(contentRoot, arguments.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal) && !IsOptionValue(arguments, a)).ToArray(), Option(arguments, "--out") ?? "clips.png", int.Parse(Option(arguments, "--frames") ?? "6", CultureInfo.InvariantCulture), float.Parse(Option(arguments, "--yaw") ?? "55", CultureInfo.InvariantCulture));
    case "new":
        // The name has to come directly after "new". The length stays text because it is copied
        // into the JSON as typed.
        return NewClip(contentRoot, arguments.Length > 1 ? arguments[1] : "", Option(arguments, "--length") ?? "1", arguments.Contains("--loop"));
    default:
        Console.Out.WriteLine("""
            usage: clip-tool validate [--content DIR]
                   clip-tool preview [CLIP ...] [--out FILE.png] [--frames N] [--yaw DEGREES]   (no clip: all)
                   clip-tool new NAME [--length SECONDS] [--loop]
            Clips live in content/Animations/Clips, controllers in content/Animations/Controllers.
            """);
        return arguments[0] == "help" ? 0 : 2;
}

// A missing folder is skipped and adds no failure. An InvalidDataException marks its file as
// failed and the loop goes on, so one run reports several broken files.
static int Validate(string contentRoot)
{
    // Clips are read directly from their files, but the controller reader needs the engine's
    // assets.
    using var engine = new GameEngine(contentRoot: contentRoot);
    var failures = 0;
    foreach (var (folder, isClip) in new[] { ("Animations/Clips", true), ("Animations/Controllers", false) })
    {
        var dir = Path.Combine(contentRoot, folder);
        if (!Directory.Exists(dir))
        {
            continue;
        }

        // Ordinal order keeps the report the same under any culture.
        foreach (var file in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            var path = folder + "/" + Path.GetFileNameWithoutExtension(file);
            try
            {
                if (isClip)
                {
                    var clip = AnimationClipReader.ReadFile(file);
                    Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ok    {path}  {clip.Length:0.###} s{(clip.IsLooping ? " loop" : "")}, {clip.Events.Count} events"));
                }
                else
                {
                    var controller = AnimatorControllerReader.Read(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file), engine.Assets);
                    for (var i = 0; i < controller.StateCount; i++)
                    {
                        // A controller can be read even though a state's clip is null; throwing
                        // here sends that case through the same failure path as a malformed file.
                        if (controller.GetState(i).Clip is null)
                        {
                            throw new InvalidDataException("state \"" + controller.GetState(i).Name + "\" has no clip that loads");
                        }
                    }

                    Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ok    {path}  {controller.StateCount} states"));
                }
            }
            catch (InvalidDataException e)
            {
                failures++;
                Console.Out.WriteLine("FAIL  " + path + ": " + e.Message);
            }
        }
    }

    return failures == 0 ? 0 : 1;
}

// Gives each clip a row and each sampled moment a column, reusing one figure throughout. The sheet
// is saved after the last row, so a clip that cannot be read ends the run with 1 and no picture.
static int Preview(string contentRoot, string[] names, string output, int frames, float yaw)
{
    var dir = Path.Combine(contentRoot, "Animations", "Clips");
    var files = names.Length == 0
        ? Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).ToArray()
        : names.Select(n => Path.Combine(dir, n + ".json")).ToArray();
    var runner = HeadlessRunner.Create();
    using var engine = runner.Engine;
    var figure = engine.Scene.CreateObject("Figure");
    var mannequin = figure.AddComponent<Mannequin>();
    var animator = figure.AddComponent<Animator>();
    var sheet = new PoseSheet(frames, files.Length) { ViewYaw = yaw };
    for (var row = 0; row < files.Length; row++)
    {
        AnimationClip clip;
        try
        {
            clip = AnimationClipReader.ReadFile(files[row]);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Console.Out.WriteLine("FAIL  " + files[row] + ": " + e.Message);
            return 1;
        }

        // The clip is wrapped in a controller with a single state, whose name must match the one
        // given to Play below.
        animator.Controller = new AnimatorController(clip.Name, [new AnimatorState("Preview", clip)]);
        for (var column = 0; column < frames; column++)
        {
            // A loop ends where it starts, so its end is left out: 1.2 s in 6 frames gives 0, 0.2
            // ... 1.0. Other clips include their end: 0, 0.24 ... 1.2. Math.Max keeps a single
            // frame from dividing by zero.
            var t = clip.IsLooping ? clip.Length * column / frames : clip.Length * column / Math.Max(1, frames - 1);
            // Clears any movement left by the previous moment, so that it cannot add up across the
            // row.
            figure.Transform.Position = System.Numerics.Vector3.Zero;
            // Play takes the moment as a fraction of the clip's length; the evaluation with a zero
            // step must come before drawing.
            animator.Play("Preview", 0, t / clip.Length);
            animator.Evaluate(0f);
            sheet.DrawFigure(column, row, mannequin.Rig!, mannequin.Layout!, figure.Transform);
        }

        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"row {row}: {clip.Name} ({clip.Length:0.###} s, {frames} moments)"));
    }

    sheet.Save(output);
    Console.Out.WriteLine("wrote " + output);
    return 0;
}

static int NewClip(string contentRoot, string name, string length, bool loop)
{
    // Directory separators count as invalid characters, so the new file stays in the Clips folder.
    // A missing name arrives here as an empty string.
    if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
    {
        Console.Out.WriteLine("new: give a file name for the clip");
        return 2;
    }

    var file = Path.Combine(contentRoot, "Animations", "Clips", name + ".json");
    if (File.Exists(file))
    {
        Console.Out.WriteLine("new: " + file + " exists; not overwritten");
        return 1;
    }

    // Writes one line per HumanBone value, all zeros; joining with the comma avoids a trailing
    // one, which strict JSON forbids.
    var bones = string.Join(",\n", Enum.GetValues<HumanBone>().Select(b => "        \"" + b + "\": [0, 0, 0]"));
    File.WriteAllText(file, "{\n  \"length\": " + length + ",\n  \"loop\": " + (loop ? "true" : "false") + ",\n  \"keys\": [\n    { \"time\": 0, \"pose\": {\n" + bones + "\n    } }\n  ]\n}\n");
    Console.Out.WriteLine("wrote " + file);
    return 0;
}

// Returns the argument after the option's first occurrence, or null when the option is absent or
// comes last; callers then use their defaults.
static string? Option(string[] arguments, string name)
{
    var i = Array.IndexOf(arguments, name);
    return i >= 0 && i + 1 < arguments.Length ? arguments[i + 1] : null;
}

// In "preview Walk --out a.png", a.png follows an option and is a value, while Walk follows the
// command and is a clip. --loop is excepted because it takes no value.
static bool IsOptionValue(string[] arguments, string value)
{
    var i = Array.IndexOf(arguments, value);
    return i > 0 && arguments[i - 1].StartsWith("--", StringComparison.Ordinal) && arguments[i - 1] != "--loop";
}

// Climbs from the current folder to the nearest one holding content/Animations; a content folder
// alone does not count. Without a match the result is content under the current folder, which may
// not exist.
static string FindContentRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        if (Directory.Exists(Path.Combine(dir.FullName, "content", "Animations")))
        {
            return Path.Combine(dir.FullName, "content");
        }
    }

    return Path.Combine(Directory.GetCurrentDirectory(), "content");
}
