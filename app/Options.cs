/*
 * Turns the command line into an AppOptions, or a UsageException whose message Program.Run prints
 * before it ends the run. One table of options drives both Parse, which looks each argument up and
 * runs its Apply action, and Usage, which prints the same entries as help. Parse first applies the
 * arguments from left to right and then tests the combinations, so the order in which options are
 * given does not matter to those tests. The fields keep their initial values for whatever was not
 * asked for.
 */
using System.Globalization;

namespace Thief.App;

/// <summary>What the command line asked for.</summary>
public sealed class AppOptions
{
    public bool Headless;
    public string? ScriptPath;
    public string? TracePath;
    /// <summary>--record: the player's input is written here as a script.</summary>
    public string? RecordPath;
    /// <summary>
    /// Null when not given; Program.Run then draws a seed itself if the session is recorded,
    /// because the recording has to name it.
    /// </summary>
    public int? Seed;
    public string SaveDir = DefaultSaveDir();
    /// <summary>
    /// Program.ReplayOptions compares with this same default to decide whether a replay needs
    /// --scene; change both together.
    /// </summary>
    public string Scene = "StageSelect";
    /// <summary>--scene was given: a name the content does not define is the user's mistake.</summary>
    public bool SceneGiven;
    /// <summary>--check: check the content folder and exit.</summary>
    public bool Check;
    /// <summary>The game's content folder; null: content/ next to the program (or the source tree's).</summary>
    public string? ContentDir;
    public bool Fullscreen;
    /// <summary>
    /// ParseWindow sets Width and Height together, so a test of Width alone tells whether --window
    /// was given.
    /// </summary>
    public int? Width;
    public int? Height;
    public bool Help;
    /// <summary>Debug switches of --cheat; null without the option.</summary>
    public CheatSwitches? Cheat;

    /// <summary>
    /// Part of the path of the saves: under another name, progress already saved in the default
    /// folder would no longer be found.
    /// </summary>
    public const string AppFolder = "thief-adventure";

    /// <summary>The user's data folder of the game: LocalApplicationData on Windows, the XDG data home elsewhere.</summary>
    public static string DefaultSaveDir() => DefaultSaveDir(
        OperatingSystem.IsWindows(),
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    /// <summary>
    /// Takes the platform and folders as arguments, so its result depends on nothing else. Off
    /// Windows, XDG_DATA_HOME=/data gives /data/thief-adventure; unset, empty or relative, it gives
    /// .local/share/thief-adventure under home.
    /// </summary>
    public static string DefaultSaveDir(bool windows, Func<string, string?> environment, string home, string localAppData)
    {
        if (windows) return Path.Combine(localAppData, AppFolder);
        // a relative XDG_DATA_HOME is invalid and ignored
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        return Path.Combine(home, ".local", "share", AppFolder);
    }
}

/// <summary>A bad command line: one line for the user, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>A small parser for the few options the game takes ("--name value" or "--name=value").</summary>
public static class OptionParser
{
    /// <summary>
    /// Value is the placeholder shown in the help, and null marks an option that takes no value;
    /// Apply then receives an empty string.
    /// </summary>
    sealed record Option(string Name, string? Value, string Help, Action<AppOptions, string> Apply);

    /// <summary>
    /// The help lists the options in this order. Names must be unique, as Parse takes the first
    /// match.
    /// </summary>
    static readonly Option[] options =
    [
        new("--headless", null, "run without a window, graphics or audio device; every frame is 1/60 s (needs --script)", (o, _) => o.Headless = true),
        new("--script", "PATH", "run the commands of PATH, then exit (works with a window too)", (o, v) => o.ScriptPath = v),
        new("--trace", "PATH", "write what is seen and heard as JSON lines to PATH", (o, v) => o.TracePath = v),
        new("--record", "PATH", "write the inputs of this windowed session, with its seed, as a script that replays it headless", (o, v) => o.RecordPath = v),
        new("--seed", "N", "seed of the game's random generator (default: from the clock)", (o, v) => o.Seed = ParseInt("--seed", v)),
        new("--save-dir", "DIR", "folder of the saved progress (default: " + AppOptions.DefaultSaveDir() + ")", (o, v) => o.SaveDir = v),
        new("--scene", "NAME", "first scene to load (default: StageSelect)", (o, v) => { o.Scene = v; o.SceneGiven = true; }),
        new("--content", "DIR", "folder of the scenes, art and sounds (default: content/ next to the program)", (o, v) => o.ContentDir = v),
        new("--check", null, "check every scene, template, picture and sound of the content folder; one file:line: problem a line, exit 0 or 1", (o, _) => o.Check = true),
        new("--fullscreen", null, "start in full screen", (o, _) => o.Fullscreen = true),
        new("--window", "WxH", "window size in pixels, e.g. 450x800", ParseWindow),
        new("--cheat", "LIST", "debug switches, comma-separated (listed below), e.g. --cheat allItem_s1,immortality", (o, v) => (o.Cheat ??= new CheatSwitches()).Add(v)),
        new("--help", null, "show this help", (o, _) => o.Help = true),
    ];

    /// <summary>
    /// A repeated option replaces its earlier value, except --cheat, whose lists add up.
    /// </summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first "=" only: "--cheat=battle=門番" becomes the name --cheat and the
            // value "battle=門番". With eq > 2 at least one character must follow the dashes, so
            // "--=x" stays whole and is reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            if (name is "-h" or "-?") name = "--help";
            var opt = options.FirstOrDefault(x => x.Name == name)
                ?? throw new UsageException(arg.StartsWith('-') ? $"unknown option {name} (see --help)" : $"unexpected argument \"{arg}\" (see --help)");
            string value = "";
            if (opt.Value != null)
            {
                // The next argument is taken as it stands, even with a leading dash, which lets
                // "--seed -5" work; ++i keeps it from being read as an option of its own.
                if (inline != null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else throw new UsageException($"{name} needs a value {opt.Value}");
                // Catches "--scene=" as well as an empty argument after the name.
                if (value.Length == 0) throw new UsageException($"{name} needs a value {opt.Value}");
            }
            else if (inline != null) throw new UsageException($"{name} takes no value");
            opt.Apply(o, value);
        }
        // Help skips the combination tests below, so "--headless --help" still shows it; unknown
        // options and bad values have already thrown in the loop.
        if (o.Help) return o;
        // Has to wait for the end of the loop: a random switch and its randomItemQty may come in
        // separate --cheat options.
        o.Cheat?.Check();
        if (o.Check && (o.ScriptPath != null || o.Headless || o.Fullscreen || o.Width != null))
            throw new UsageException("--check only checks the content (with --content DIR); it runs no game");
        // Tested after --check, so "--check --headless" is told about --check rather than about a
        // missing script.
        if (o.Headless && o.ScriptPath == null) throw new UsageException("--headless needs --script PATH (without a script there is nothing to drive the game)");
        if (o.RecordPath != null && (o.Headless || o.ScriptPath != null)) throw new UsageException("--record records the player at the window; leave out --headless and --script");
        if (o.Headless && (o.Fullscreen || o.Width != null)) throw new UsageException("--fullscreen and --window need a window; leave out --headless");
        return o;
    }

    /// <summary>
    /// A leading sign is allowed, but spaces, separators and numbers outside the int range are
    /// refused: "-5" passes, "1,000" and "3000000000" do not.
    /// </summary>
    static int ParseInt(string name, string v) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new UsageException($"{name} needs a whole number, not \"{v}\"");

    /// <summary>
    /// Lower-casing first lets "450X800" pass too. The text must split into exactly two runs of
    /// digits, 90 to 16384 wide and 160 to 16384 high; "450x", "450x800x2" and "20000x800" all end
    /// in the exception, and neither field is touched until every test has passed.
    /// </summary>
    static void ParseWindow(AppOptions o, string v)
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 90 && h >= 160 && w <= 16384 && h <= 16384)
        {
            o.Width = w;
            o.Height = h;
            return;
        }
        throw new UsageException($"--window needs a size WIDTHxHEIGHT of at least 90x160, e.g. 450x800, not \"{v}\"");
    }

    /// <summary>
    /// Built from the option table and CheatSwitches.Help, so a new entry in either shows up by
    /// itself; the usage lines, examples and exit codes are written out here and need changing by
    /// hand.
    /// </summary>
    public static string Usage()
    {
        var w = new StringWriter();
        w.WriteLine("盗賊の大冒険");
        w.WriteLine();
        w.WriteLine("usage: Thief [options]");
        w.WriteLine("       Thief --headless --script PATH --trace PATH [--seed N] [--save-dir DIR] [--scene NAME]");
        w.WriteLine();
        w.WriteLine("options:");
        foreach (var opt in options)
        {
            var left = opt.Value == null ? opt.Name : opt.Name + " " + opt.Value;
            // -18 pads the left column to 18 characters but cuts nothing off: a longer entry would
            // push its help text to the right.
            w.WriteLine($"  {left,-18} {opt.Help}");
        }
        w.WriteLine();
        w.WriteLine("cheats (--cheat; they act from the first scene with the thief, e.g. after a stage button,");
        w.WriteLine("or at once with --scene Stage1):");
        foreach (var (name, help) in CheatSwitches.Help) w.WriteLine($"  {name,-19} {help}");
        w.WriteLine("  e.g. --cheat battle=試練の竜   --cheat randomItem_s2,randomItemQty=10");
        w.WriteLine();
        w.WriteLine("exit codes: 0 done, 1 the game failed (or --check found problems), 2 a bad option or a script error (script:LINE: ...)");
        return w.ToString();
    }
}
