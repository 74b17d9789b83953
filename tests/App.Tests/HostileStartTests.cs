/*
 * Drives the built game through a table of named bad starts. The theory takes one name, makes a
 * fresh folder, lets the case fill it, and calls Run, which starts the game with that folder as
 * its working folder and returns the exit code and the text it printed. The output, the progress
 * file and the case's own Check are then examined before the folder is deleted. When the tests run
 * as root, permission cases take a side path: AllowOthers opens the folders and SharedAppDll
 * supplies a copy of the game that an unprivileged child can read.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using TimberHaul.Engine;

namespace TimberHaul.App.Tests;

/// <summary>
/// The game started the way a hostile tester would: odd command lines and damaged, unreadable or oversized files
/// in a real temporary data folder. Each case runs the built game as a child process and checks that it did not
/// crash, said what it should, exited as it should and left the progress file as it should.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class HostileStartTests
{
    private const string Progress = "progress.json";
    /// <summary>
    /// The 4321 gold differs from the 1500 that the "gold as a text" case expects as the default,
    /// so a kept value can be told from a fallback. The game's messages quote the key as
    /// HigestLevel, so the spelling has to stay.
    /// </summary>
    private const string Saved = "{\"GoldCurrent\": 4321, \"HigestLevel\": 6, \"Tutorial\": 1}";

    /// <summary>What the progress file must look like after the run.</summary>
    private enum After { Unchanged, Holds }

    /// <summary>
    /// One start and what must come of it. Says lists texts that must each occur somewhere in the
    /// combined output. Holds must be given whenever After is After.Holds, because the test reads
    /// it without a null check. Restricted makes the child run without root's rights, and HoldLock
    /// keeps timberhaul.lock open and unshared while the child runs, as a second copy of the game
    /// would meet it.
    /// </summary>
    private sealed record Case(
        string[] Args,
        int Exit,
        string[] Says,
        After After = After.Unchanged,
        Action<string>? Setup = null,
        Dictionary<string, int>? Holds = null,
        Action<string>? Check = null,
        bool Restricted = false,
        Dictionary<string, string?>? Env = null,
        bool HoldLock = false)
    {
        /// <summary>
        /// A case without a Setup starts from the Saved file, so even a refused command line has
        /// known content to compare afterwards.
        /// </summary>
        public Action<string> Prepare => Setup ?? (dir => File.WriteAllText(Path.Combine(dir, Progress), Saved));
    }

    /// <summary>
    /// Static fields are initialised in the order they are written, so Menu and Play must stay
    /// above Cases; below it they would still be null while the table is built.
    /// </summary>
    private static readonly string[] Menu = ["--headless", "--frames", "1"];
    // The game scene saves at its start (the steering choice), so what was loaded shows in the file afterwards.
    private static readonly string[] Play = ["--headless", "--level", "0", "--frames", "2"];

    private static string[] With(string[] first, params string[] more) => [.. first, .. more];

    /// <summary>
    /// Without an encoding, WriteAllText writes UTF-8 with no byte order mark, which is why the
    /// case that needs the mark calls it directly with UTF8Encoding(true).
    /// </summary>
    private static void Write(string dir, string name, string text) => File.WriteAllText(Path.Combine(dir, name), text);

    /// <summary>
    /// Builds a replay file with the game's own InputRecording, so its format follows the game's.
    /// Scene and level go in as given, which lets a case ask for "nowhere" or level 16 and leave
    /// the refusal to the started game. The bytes pass through a temporary file because Save writes
    /// to a path.
    /// </summary>
    private static byte[] Recording(string scene, int level)
    {
        var rec = new InputRecording { Scene = scene, Level = level };
        for (int i = 0; i < 5; i++) rec.Add(new InputFrame(), 0.02f);
        string path = Path.GetTempFileName();
        rec.Save(path);
        byte[] bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    /// <summary>
    /// Keyed by the name the test runner shows; a repeated key would silently replace the earlier
    /// entry. Whole numbers out of range are expected at the nearest bound: level 9999 becomes 15,
    /// level -5 becomes 1, Breaks 99 becomes 11 and gold -7 becomes 0. Values that are not whole
    /// numbers are expected at the key's default instead: gold given as text becomes 1500, and Tow
    /// 5000.5 becomes 1.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // The command line: refused at once with exit 2, nothing written anywhere.
        ["empty data folder"] = new(["--headless", "--data-dir", ""], 2, ["--data-dir needs a value"]),
        ["empty recording path"] = new(With(Menu, "--record", ""), 2, ["--record needs a value"]),
        ["empty screenshot path"] = new(With(Menu, "--screenshot", ""), 2, ["--screenshot needs a value"]),
        ["empty replay path"] = new(["--headless", "--replay", ""], 2, ["--replay needs a value"]),
        ["frame time NaN"] = new(["--headless", "--dt", "NaN"], 2, ["--dt wants seconds"]),
        ["frame time infinite"] = new(["--headless", "--dt", "Infinity"], 2, ["--dt wants seconds"]),
        ["frame time zero"] = new(["--headless", "--dt", "0"], 2, ["--dt wants seconds"]),
        ["frame time negative"] = new(["--headless", "--dt", "-0.02"], 2, ["--dt wants seconds"]),
        ["autoplay with NaN frame time"] = new(["--headless", "--autoplay", "1", "--dt", "NaN"], 2, ["--dt wants seconds"]),
        ["negative frame count"] = new(["--headless", "--frames", "-1"], 2, ["--frames wants a whole number"]),
        ["level out of range"] = new(["--headless", "--level", "16"], 2, ["--level wants a whole number in 0..15"]),
        ["level in the menu"] = new(["--headless", "--scene", "menu", "--level", "3"], 2, ["--level needs the game scene"]),
        ["level beside a replay"] = new(["--headless", "--replay", "x.bin", "--level", "2"], 2, ["--level cannot be given with --replay"]),
        ["replay in a window"] = new(["--replay", "x.bin"], 2, ["--replay plays back headless"]),
        ["autoplay level out of range"] = new(["--headless", "--autoplay", "99"], 2, ["--autoplay wants a mission level 1..15"]),
        ["recording to an unwritable path"] = new(With(Menu, "--record", "/nonexistent-folder/run.bin"), 2, ["cannot write the recording to '/nonexistent-folder/run.bin'"]),
        ["recording onto a folder"] = new(With(Menu, "--record", "."), 2, ["cannot write the recording", "is a folder"]),
        ["a display that does not exist"] = new(["--frames", "1"], 2, ["cannot open the display ':8765'"], Env: new() { ["DISPLAY"] = ":8765" }),
        ["no display at all"] = new(["--frames", "1"], 2, ["no display found"]),
        ["a second copy on the same folder"] = new(Menu, 2, ["another copy of Timber Haul is already running"], HoldLock: true),

        // Progress that reads: every valid value is kept, a bad one takes its default alone.
        ["progress with a byte order mark"] = new(Play, 0, [], After.Holds,
            dir => File.WriteAllText(Path.Combine(dir, Progress), Saved, new UTF8Encoding(true)),
            new() { ["GoldCurrent"] = 4321, ["HigestLevel"] = 6 }),
        ["gold as a text"] = new(Play, 0, ["'GoldCurrent' holds \"5000\", not a whole number"], After.Holds,
            dir => Write(dir, Progress, "{\"GoldCurrent\": \"5000\", \"HigestLevel\": 6, \"Engine\": 4}"),
            new() { ["GoldCurrent"] = 1500, ["HigestLevel"] = 6, ["Engine"] = 4 }),
        ["a fraction"] = new(Play, 0, ["'Tow' holds 5000.5, not a whole number"], After.Holds,
            dir => Write(dir, Progress, "{\"GoldCurrent\": 4321, \"Tow\": 5000.5}"),
            new() { ["GoldCurrent"] = 4321, ["Tow"] = 1 }),
        ["a level far too high"] = new(Menu, 0, ["'HigestLevel' = 9999 is outside 1..15"], After.Holds,
            dir => Write(dir, Progress, "{\"GoldCurrent\": 4321, \"HigestLevel\": 9999}"),
            new() { ["GoldCurrent"] = 4321, ["HigestLevel"] = 15 }),
        ["a negative level"] = new(Menu, 0, ["'HigestLevel' = -5 is outside 1..15"], After.Holds,
            dir => Write(dir, Progress, "{\"GoldCurrent\": 4321, \"HigestLevel\": -5}"),
            new() { ["HigestLevel"] = 1 }),
        ["upgrade levels out of range and negative gold"] = new(Menu, 0, ["'Engine' = -20 is outside 1..11", "'Breaks' = 99 is outside 1..11"], After.Holds,
            dir => Write(dir, Progress, "{\"GoldCurrent\": -7, \"Engine\": -20, \"Breaks\": 99, \"Tow\": 3}"),
            new() { ["GoldCurrent"] = 0, ["Engine"] = 1, ["Breaks"] = 11, ["Tow"] = 3 }),

        // Progress that does not parse is set aside and the backup used; one that cannot be read is left alone.
        ["damaged progress with a sound backup"] = new(Play, 0, ["was damaged", "restored from backup"], After.Holds,
            dir => { Write(dir, Progress, "{\"GoldCurrent\": 43"); Write(dir, Progress + ".bak", "{\"GoldCurrent\": 777, \"HigestLevel\": 4}"); },
            new() { ["GoldCurrent"] = 777, ["HigestLevel"] = 4 },
            dir => Assert.Equal("{\"GoldCurrent\": 43", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, Progress + ".damaged-*"))))),
        ["progress the player may not read"] = new(Play, 0, ["cannot be read (permission denied); playing without saving"],
            Setup: dir => { Write(dir, Progress, Saved); File.SetUnixFileMode(Path.Combine(dir, Progress), UnixFileMode.None); },
            Check: dir => Assert.Equal([Path.Combine(dir, Progress)], Directory.GetFiles(dir, Progress + "*")), Restricted: true),
        ["damaged progress in a read-only folder"] = new(Menu, 0, ["was damaged", "could not be moved aside"],
            Setup: dir => { Write(dir, Progress, "not json"); File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute); },
            Restricted: true),
        ["a folder named progress.json"] = new(Play, 0, ["Progress could not be saved: there is a folder named progress.json in the way"],
            Setup: dir => Directory.CreateDirectory(Path.Combine(dir, Progress)),
            Check: dir => Assert.True(Directory.Exists(Path.Combine(dir, Progress)))),
        ["a log that cannot be written (full disk)"] = new(Play, 0, ["Cannot write the log file", "No space left on device"], After.Holds,
            dir =>
            {
                Write(dir, Progress, Saved);
                // On Linux /dev/full can be opened but fails each write with "No space left on
                // device", so the log meets a full disk while the progress file beside it can
                // still be saved.
                File.CreateSymbolicLink(Path.Combine(dir, "timberhaul.log"), "/dev/full");
            }, new() { ["GoldCurrent"] = 4321, ["HigestLevel"] = 6 }),

        // Settings: a hand-edited file never stops the game, and what it ignores it names.
        ["settings with a key twice"] = new(Menu, 0, ["'a' is given more than once"], Setup: dir => { Write(dir, Progress, Saved); Write(dir, "settings.json", "{\"a\":1,\"a\":2}"); }),
        ["settings that do not parse"] = new(Menu, 0, ["is not valid JSON"], Setup: dir => { Write(dir, Progress, Saved); Write(dir, "settings.json", "{\"controls\": "); },
            Check: dir => Assert.Equal("{\"controls\": ", File.ReadAllText(Path.Combine(dir, "settings.json")))),
        ["oversized settings"] = new(Menu, 0, ["is too large"], Setup: dir => { Write(dir, Progress, Saved); Write(dir, "settings.json", "{\"a\": \"" + new string('x', 2 << 20) + "\"}"); }),
        ["settings keys with the wrong case or no action"] = new(Play, 0, ["Setting 'controls.driving.gas' is ignored: keys are case-sensitive, did you mean 'controls.driving.Gas'?", "'controls.driving.Jump' is ignored: 'driving' has no action 'Jump'"],
            After.Holds, dir => { Write(dir, Progress, Saved); Write(dir, "settings.json", "{\"controls\": {\"driving\": {\"gas\": \"W\", \"Jump\": \"J\"}}}"); },
            new() { ["GoldCurrent"] = 4321 }),

        // Replays are watching: the real progress stays as it was; a header this build cannot play is refused.
        ["a replay leaves progress alone"] = new(["--headless", "--replay", "run.bin"], 0, [],
            Setup: dir => { Write(dir, Progress, Saved); File.WriteAllBytes(Path.Combine(dir, "run.bin"), Recording("game", 2)); }),
        ["a replay of an unknown scene"] = new(["--headless", "--replay", "run.bin"], 2, ["names scene 'nowhere' level 2, which this build does not have"],
            Setup: dir => { Write(dir, Progress, Saved); File.WriteAllBytes(Path.Combine(dir, "run.bin"), Recording("nowhere", 2)); }),
        ["a replay of a level that does not exist"] = new(["--headless", "--replay", "run.bin"], 2, ["names scene 'game' level 16"],
            Setup: dir => { Write(dir, Progress, Saved); File.WriteAllBytes(Path.Combine(dir, "run.bin"), Recording("game", 16)); }),
    };

    /// <summary>
    /// Hands out the key and not the Case: Case is private, so the public test method could not
    /// take it as a parameter.
    /// </summary>
    public static IEnumerable<object[]> Names => Cases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(Names))]
    public void Starts_without_crashing_says_why_and_keeps_the_progress(string name)
    {
        Case c = Cases[name];
        // The random part keeps runs that overlap, or that left a folder behind, out of each
        // other's files.
        string root = Path.Combine(Path.GetTempPath(), "th-hostile-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        try
        {
            // Must come before Prepare: a Setup may tighten the data folder's mode, as the
            // read-only case does, and opening it afterwards would undo that.
            if (c.Restricted) AllowOthers(root, data);
            c.Prepare(data);
            // Taken after Prepare and before the start, so it is the state the game finds. It is
            // null when progress.json is a folder, since File.Exists is false for directories.
            byte[]? before = File.Exists(Path.Combine(data, Progress)) ? File.ReadAllBytes(Path.Combine(data, Progress)) : null;
            using FileStream? otherCopy = c.HoldLock
                ? new FileStream(Path.Combine(data, "timberhaul.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)
                : null;

            // Relative paths (the replay file, ".") resolve in the data folder, which is the working folder.
            string[] args = c.Args.Contains("--data-dir") ? c.Args : [.. c.Args, "--data-dir", data];
            // Returns only once the child has ended, so the files read below are no longer being
            // written by it.
            var (exit, output) = Run(args, data, c.Env, c.Restricted);

            // The .NET runtime prints these words to stderr when an uncaught exception ends a
            // process, and Run adds stderr to the output.
            Assert.DoesNotContain("Unhandled exception", output);
            Assert.True(exit == c.Exit, $"exit {exit}, expected {c.Exit}; output:\n{output}");
            foreach (string message in c.Says)
                Assert.True(Count(output, message) >= 1, $"expected \"{message}\" in:\n{output}");
            // Only texts that begin with "Setting " are held to exactly one occurrence. The one
            // about 'controls.driving.Jump' begins with a quote, so it only has to occur at least
            // once.
            foreach (string message in c.Says.Where(m => m.StartsWith("Setting ", StringComparison.Ordinal)))
                Assert.Equal(1, Count(output, message)); // reported once, not every frame or scene load

            if (c.Restricted) File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            string file = Path.Combine(data, Progress);
            // Unchanged compares the file's whole text, decoded so that a failure shows readable
            // JSON. Holds compares just the listed keys, so the game may write others when it
            // saves.
            if (c.After == After.Unchanged)
            {
                if (before == null) Assert.False(File.Exists(file) && File.ReadAllBytes(file).Length > 0 && c.Exit != 0, "a refused start wrote progress");
                else Assert.Equal(Encoding.UTF8.GetString(before), Encoding.UTF8.GetString(File.ReadAllBytes(file)));
            }
            else
            {
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
                // GetInt32 throws on a text or a fraction, so a bad value left in the file as it
                // was fails the case too.
                foreach (var (key, value) in c.Holds!)
                    Assert.True(doc.RootElement.TryGetProperty(key, out JsonElement v) && v.GetInt32() == value, $"{key} should be {value} in {doc.RootElement}");
            }
            Assert.Empty(Directory.GetFiles(data, "*.tmp"));
            c.Check?.Invoke(data);
        }
        finally
        {
            // An exception thrown from a finally block would replace the failed assertion that led
            // here, so a folder that cannot be removed is left behind without a word.
            try
            {
                // Removing files needs write permission on the folder that holds them, which the
                // read-only case took away. An assertion may have failed before the earlier
                // restore, so it is done again here.
                File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                Directory.Delete(root, true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    private static int Count(string text, string part)
    {
        int n = 0;
        // Each search resumes after the previous match, so overlaps are not counted: "aa" in
        // "aaaa" is found at 0 and 2, giving 2. The part must not be empty, or the search would
        // find the same place for ever.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private static readonly bool IsRoot = Environment.UserName == "root";

    // Permissions do not bind root, so as root the permission cases run the game as the unprivileged "nobody".
    private static void AllowOthers(string root, string data)
    {
        // An ordinary user's child runs under the same account, which file permissions already
        // bind, so nothing needs opening.
        if (!IsRoot) return;
        const UnixFileMode All = (UnixFileMode)0x1FF;
        // The child needs to pass through this outer folder to reach the data folder, and needs
        // write access in the data folder to save.
        File.SetUnixFileMode(root, All);
        File.SetUnixFileMode(data, All);
    }

    // "nobody" may not be able to reach the build where the repository lives (a clone under /root): it runs a
    // copy of the app in a folder everyone may read.
    private static readonly Lazy<string> SharedAppDll = new(() =>
    {
        // Lazy runs this once per test process, on the first restricted case under root; later
        // ones reuse the same copy.
        string from = Path.GetDirectoryName(AppDll())!;
        string to = Path.Combine(Path.GetTempPath(), $"timberhaul-app-{Environment.ProcessId}");
        const UnixFileMode Open = (UnixFileMode)0x1ED; // rwxr-xr-x
        // Folders come first because File.Copy does not create missing ones. GetDirectories leaves
        // out the starting folder, so it is prepended; its relative path is ".", which maps to the
        // top of the copy.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories).Prepend(from))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, dir));
            Directory.CreateDirectory(target);
            File.SetUnixFileMode(target, Open);
        }
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target, overwrite: true);
            // File.Copy carries the source's permission bits along on Unix, and those may shut
            // other users out, so the mode is set on each copy.
            File.SetUnixFileMode(target, Open);
        }
        return Path.Combine(to, Path.GetFileName(AppDll()));
    });

    private static string AppDll()
    {
        // tests/App.Tests/bin/<Configuration>/<tfm>/ → src/app/bin/<Configuration>/<tfm>/TimberHaul.dll
        string here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        // The trailing separator has to be gone by now, or GetFileName would return an empty
        // string instead of the framework folder.
        string tfm = Path.GetFileName(here);
        string config = Path.GetFileName(Path.GetDirectoryName(here)!);
        // Five steps up from repo/tests/App.Tests/bin/Debug/tfm drop tfm, Debug, bin, App.Tests
        // and tests, leaving repo. The game must therefore be built for the same configuration and
        // framework as the tests; moving the test project to another depth means changing the
        // number of steps.
        string repo = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        return Path.Combine(repo, "src", "app", "bin", config, tfm, "TimberHaul.dll");
    }

    /// <summary>
    /// Runs the game to its end and returns its exit code with stdout followed by stderr. A run
    /// that takes longer than a minute is killed and fails the test.
    /// </summary>
    private static (int exit, string output) Run(string[] args, string cwd, Dictionary<string, string?>? env, bool restricted)
    {
        var psi = new ProcessStartInfo { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (restricted && IsRoot)
        {
            psi.FileName = "setpriv";
            // setpriv switches to user and group 65534, drops root's supplementary groups, and
            // then runs the command that follows. "dotnet" must stay last in this list, so that
            // the arguments added below go to it.
            foreach (string a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
            // The child would otherwise inherit root's home folder, which the unprivileged user
            // may not be able to enter.
            psi.Environment["HOME"] = cwd;
        }
        else psi.FileName = "dotnet";
        // The path of the program must precede the game's own arguments, since dotnet passes on
        // what comes after it.
        psi.ArgumentList.Add(restricted && IsRoot ? SharedAppDll.Value : AppDll());
        foreach (string a in args) psi.ArgumentList.Add(a);
        // Both display variables are dropped so that the desktop running the tests cannot change
        // the result; "no display at all" depends on it. The case's Env is applied afterwards,
        // which lets another case set DISPLAY to ":8765".
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;

        using Process p = Process.Start(psi)!;
        // Both streams are read while the child runs. If one were left until the end, a full pipe
        // would block the child and the wait below would run into its time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // Takes child processes down too, so nothing started by the game keeps using the data
            // folder while it is being deleted.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within a minute: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        // Result waits until each stream has reached its end, so no late text is lost. The streams
        // are joined one after the other, so the order of messages between them cannot be tested.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
