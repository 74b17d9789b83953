/*
 * Turns the argument array into one object in a single left-to-right pass, then checks the options
 * against each other, so --level may come before or after --scene. Core options land in typed
 * properties; those named in the extension table are collected in a list, and the code that
 * handles them looks them up by name. Bad input leaves the parser as an ArgumentException with a
 * one-line message, so a caller gets a checked object or none.
 */
using System.Collections.Frozen;
using System.Globalization;

namespace TimberHaul.App;

/// <summary>The app's command line. Unknown or malformed options are errors, reported in one line.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public string Scene { get; private set; } = "menu";
    /// <summary>
    /// Tells an explicit "--scene menu" from the default "menu", which --level may replace.
    /// </summary>
    public bool SceneGiven { get; private set; }
    public int? Level { get; private set; }
    public int? Frames { get; private set; }
    public float Dt { get; private set; } = 1f / 60f;
    /// <summary>
    /// The window host fixes its frame time, and stops shadows adapting, only when this is set; the
    /// default step alone does neither.
    /// </summary>
    public bool DtGiven { get; private set; }
    public string? DataDir { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Help { get; private set; }
    public bool ShowVersion { get; private set; }
    public List<(string key, string? value)> Extra { get; } = new();

    public static readonly string Usage =
        "usage: TimberHaul [--version] [--headless] [--scene menu|game] [--level 0..15] [--frames N] [--dt S]\n" +
        "                  [--data-dir DIR] [--screenshot FILE.png] [--record FILE] [--replay FILE]\n" +
        "                  [--autoplay 1..15 [--pad|--keys|--mouse]] [--audio-out FILE.wav]";

    /// <summary>Options later layers add (name → takes a value). Fixed: every run parses the same command line.</summary>
    public static readonly FrozenDictionary<string, bool> Extensions = new Dictionary<string, bool>(StringComparer.Ordinal)
    {
        ["--record"] = true,
        ["--replay"] = true,
        ["--report-startup"] = false,
        ["--autoplay"] = true,
        ["--pad"] = false,
        ["--keys"] = false,
        ["--mouse"] = false,
        ["--audio-out"] = true,
        // Development aids: open one menu screen at once (screenshots of inner screens); hammer the save.
        ["--menu-screen"] = true,
        [SaveStress.Option] = true,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The value of an added option, or null when it was not given.</summary>
    public string? Option(string name)
    {
        // A flag that takes no value comes back as "", so callers test for presence with != null.
        // The first match wins if an option is repeated, whereas a repeated core option keeps its
        // last value.
        foreach (var (key, value) in Extra)
            if (key == name) return value ?? "";
        return null;
    }

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Shares the loop's index, so taking a value also steps past it: with "--frames 300"
            // at index 0 it returns args[1], and the loop goes on at 2.
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                string value = args[++i];
                // An empty path or name would fall through to odd places (the working folder, the current scene).
                if (string.IsNullOrWhiteSpace(value)) throw new ArgumentException($"{a} needs a value, got an empty one");
                return value;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--scene": c.Scene = Value(); c.SceneGiven = true; break;
                case "--level": c.Level = ParseInt(a, Value(), 0, 15); break;
                case "--frames": c.Frames = ParseInt(a, Value(), 0, int.MaxValue); break;
                case "--dt":
                    string v = Value();
                    // NaN would pass both range comparisons, so the finite check is what rejects
                    // it.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !float.IsFinite(dt) || dt <= 0f || dt > 1f)
                        throw new ArgumentException($"--dt wants seconds in (0, 1], got '{v}'");
                    c.Dt = dt;
                    c.DtGiven = true;
                    break;
                case "--data-dir": c.DataDir = Value(); break;
                case "--screenshot": c.Screenshot = Value(); break;
                case "-h" or "--help": c.Help = true; break;
                case "--version": c.ShowVersion = true; break;
                default:
                    // The value is read only for options that take one, so the argument after
                    // --pad is still parsed by itself.
                    if (Extensions.TryGetValue(a, out bool takesValue))
                    {
                        c.Extra.Add((a, takesValue ? Value() : null));
                        break;
                    }
                    throw new ArgumentException($"unknown option '{a}'");
            }
        }
        // A level only means something in the game scene, so asking for one asks for that scene.
        if (c.Level != null && !c.SceneGiven) c.Scene = "game";
        // Only an explicit scene can fail here: "--level 3" alone has just become "game", while
        // "--scene menu --level 3" throws.
        if (c.Level != null && c.Scene != "game")
            throw new ArgumentException($"--level needs the game scene, not '{c.Scene}'");
        if (c.Option("--replay") != null)
        {
            if (c.Level != null) throw new ArgumentException("--level cannot be given with --replay: the recording names its own level");
            if (c.Option("--record") != null) throw new ArgumentException("--record cannot be given with --replay");
            if (!c.Headless) throw new ArgumentException("--replay plays back headless: add --headless");
        }
        return c;
    }

    private static int ParseInt(string name, string v, int min, int max)
    {
        // Both bounds are inclusive, and a number too large for an int fails to parse, so it gets
        // the same message as one out of range.
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new ArgumentException($"{name} wants a whole number in {min}..{max}, got '{v}'");
        return n;
    }
}
