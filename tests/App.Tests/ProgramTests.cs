/*
 * Checks the program from its command line to its exit code: option and cheat parsing, error
 * reports, the built Thief.dll run as a child process, saving on quit and direct writes to a
 * descriptor. The end-to-end tests write a script, and often a small content folder, into a
 * TempDir, start the child through RunAppWith and judge it by exit code, standard error and the
 * trace file. Exit code 2 stands for a mistake in the options or the script, 1 for a run that
 * could not go on. Windowed runs use the display PrivateDisplay offers, which the child processes
 * share.
 */
using System.Diagnostics;

namespace Thief.App.Tests;

/// <summary>
/// These tests call the parser directly, so a bad command line is seen as a UsageException rather
/// than as an exit code.
/// </summary>
public class OptionTests
{
    [Fact]
    public void Without_options_the_game_opens_its_window_at_the_stage_select()
    {
        var o = OptionParser.Parse([]);
        Assert.False(o.Headless);
        Assert.Null(o.ScriptPath);
        Assert.Null(o.TracePath);
        Assert.Null(o.Seed);
        Assert.Equal("StageSelect", o.Scene);
        // The folders before the last one depend on the user and the platform, so just the end is
        // compared.
        Assert.EndsWith("thief-adventure", o.SaveDir);
        Assert.False(o.Fullscreen);
        Assert.Null(o.Width);
    }

    [Fact]
    public void Every_option_takes_its_value_in_either_form()
    {
        // Mixes "--name value" with "--name=value". The -42 also shows that a value may begin with
        // a dash without being taken for an option.
        var o = OptionParser.Parse(["--headless", "--script", "s.txt", "--trace=t.jsonl", "--seed", "-42", "--save-dir", "/tmp/x", "--scene=Battle"]);
        Assert.True(o.Headless);
        Assert.Equal("s.txt", o.ScriptPath);
        Assert.Equal("t.jsonl", o.TracePath);
        Assert.Equal(-42, o.Seed);
        Assert.Equal("/tmp/x", o.SaveDir);
        Assert.Equal("Battle", o.Scene);

        var w = OptionParser.Parse(["--window", "450x800", "--fullscreen"]);
        Assert.Equal((450, 800), (w.Width!.Value, w.Height!.Value));
        Assert.True(w.Fullscreen);
    }

    /// <summary>
    /// Besides malformed values, these cover combinations: --headless without a script, and
    /// --headless with a window size. 10x10 has the right form and is still refused, so the size
    /// has a lower bound, somewhere below the 180x320 that other tests open.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--speed", "2" }, "unknown option --speed")]
    [InlineData(new[] { "play" }, "unexpected argument \"play\"")]
    [InlineData(new[] { "--script" }, "--script needs a value PATH")]
    [InlineData(new[] { "--seed", "abc" }, "--seed needs a whole number, not \"abc\"")]
    [InlineData(new[] { "--window", "big" }, "--window needs a size")]
    [InlineData(new[] { "--window", "10x10" }, "--window needs a size")]
    [InlineData(new[] { "--headless" }, "--headless needs --script")]
    [InlineData(new[] { "--headless", "--script", "s", "--window", "400x700" }, "need a window")]
    [InlineData(new[] { "--fullscreen=yes" }, "--fullscreen takes no value")]
    public void A_bad_command_line_is_named(string[] args, string message)
    {
        var e = Assert.Throws<UsageException>(() => OptionParser.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_help_lists_every_option()
    {
        var usage = OptionParser.Usage();
        foreach (var name in new[] { "--headless", "--script PATH", "--trace PATH", "--seed N", "--save-dir DIR", "--scene NAME", "--content DIR", "--fullscreen", "--window WxH", "--help" })
            Assert.Contains(name, usage);
    }

    /// <summary>
    /// XDG_DATA_HOME counts when it is an absolute path; empty or relative, it gives way to
    /// .local/share under the home folder. On Windows it is ignored for the application data
    /// folder.
    /// </summary>
    [Theory]
    [InlineData(false, "/data", "/data/thief-adventure")]
    [InlineData(false, "", "/home/u/.local/share/thief-adventure")]
    [InlineData(false, "relative/dir", "/home/u/.local/share/thief-adventure")]
    [InlineData(true, "/data", "/appdata/thief-adventure")]
    public void The_save_lives_in_the_users_data_folder(bool windows, string xdg, string expected)
    {
        var dir = AppOptions.DefaultSaveDir(windows, k => k == "XDG_DATA_HOME" ? xdg : null, "/home/u", "/appdata");
        // Both sides get the platform's separator, so the same expectations hold on Windows, where
        // joined paths contain backslashes.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), dir.Replace('/', Path.DirectorySeparatorChar));
    }
}

public class ProgramTests
{
    [Fact]
    public void A_bad_option_is_one_line_and_exit_2()
    {
        var (code, stdout, stderr) = Harness.RunProgram("--sede", "3");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // The whole of standard error is compared, so a second line or a usage text printed after
        // the message would fail.
        Assert.Equal("thief: unknown option --sede (see --help)", stderr.Trim());
    }

    [Fact]
    public void Help_goes_to_standard_output()
    {
        var (code, stdout, stderr) = Harness.RunProgram("--help");
        Assert.Equal(0, code);
        Assert.Contains("--script PATH", stdout);
        Assert.Equal("", stderr);
    }

    [Fact]
    public void A_missing_script_file_is_named()
    {
        var (code, _, stderr) = Harness.RunProgram("--headless", "--script", "/nonexistent/run.txt");
        Assert.Equal(2, code);
        Assert.StartsWith("thief: cannot read the script /nonexistent/run.txt", stderr.Trim());
    }

    [Fact]
    public void A_mistake_in_the_script_is_reported_with_its_line_before_the_game_starts()
    {
        using var dir = new TempDir();
        var script = dir.File("run.txt", "frames 5\n# fine so far\nfly away\n");
        var (code, _, stderr) = Harness.RunProgram("--headless", "--script", script, "--save-dir", dir.Path);
        Assert.Equal(2, code);
        Assert.Equal("script:3: unknown command \"fly\"", stderr.Trim());
    }
}

/// <summary>The built program run as its own process.</summary>
public class EndToEndTests
{
    /// <summary>
    /// RunApp and RunAppOn are shorthands that end in RunAppWith: the first takes the default
    /// display, the second chooses one, and neither adds environment variables.
    /// </summary>
    static (int code, string stdout, string stderr) RunApp(params string[] args) => RunAppOn(null, args);

    /// <param name="display">the display to run on; "" none at all; null the test assembly's own</param>
    static (int code, string stdout, string stderr) RunAppOn(string? display, params string[] args) => RunAppWith(display, null, args);

    /// <summary>
    /// Starts Thief.dll from the test's output folder, collects both output streams and returns
    /// them with the exit code. It waits for the child to end, so a trace or save the child wrote
    /// can be read as soon as this returns.
    /// </summary>
    static (int code, string stdout, string stderr) RunAppWith(string? display, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Thief.dll");
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the child runs
        // on the same installation as the tests. Without it, dotnet is looked up on the path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Three cases: "" removes both variables, since either alone would still name a display; a
        // given name is used as it is; null asks PrivateDisplay. When that has none, DISPLAY stays
        // as inherited from the test process.
        if (display == "")
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        else if ((display ?? PrivateDisplay.Name) is string shown) psi.Environment["DISPLAY"] = shown;
        // Applied last, so a caller's entry wins over the display chosen above.
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs. If one were left until after the wait, a child
        // that filled its buffer would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // The argument takes the child's own child processes down as well, so a hung run
            // leaves none of them behind for later tests.
            p.Kill(true);
            throw new TimeoutException("the game did not end within two minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void The_built_program_runs_without_emitting_code()
    {
        // the scene reader's first document would otherwise emit and compile a regular expression
        var config = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Thief.runtimeconfig.json")));
        // Reads the setting the build wrote beside the program, without starting it. If the
        // property is missing the lookup throws, so leaving it out fails the test as surely as
        // true does.
        var props = config.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        Assert.False(props.GetProperty("System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported").GetBoolean());
    }

    [Fact]
    public void Five_frames_at_the_stage_select_load_it_and_start_its_music()
    {
        using var dir = new TempDir();
        var script = dir.File("run.txt", "frames 5\n");
        var trace = System.IO.Path.Combine(dir.Path, "trace.jsonl");
        var (code, _, stderr) = RunApp("--headless", "--script", script, "--trace", trace, "--seed", "1", "--save-dir", System.IO.Path.Combine(dir.Path, "save"));
        // Standard error is the failure message here and in the tests below, so a failed run shows
        // what the child complained about.
        Assert.True(code == 0, stderr);
        var lines = File.ReadAllLines(trace);
        Assert.Contains("{\"f\":0,\"e\":\"scene\",\"name\":\"StageSelect\"}", lines);
        Assert.Contains(lines, l => l.Contains("\"e\":\"bgm\",\"n\":0}"));
        // Frames are counted from 0, so after five of them the end event carries 5. It must be the
        // last line, and just its beginning is compared because the state that follows is long.
        Assert.StartsWith("{\"f\":5,\"e\":\"end\",\"state\":{\"scene\":\"StageSelect\"", lines[^1]);
    }

    /// <summary>The tutorial yard and its battle, up to the return to Stage1, with the scene times on: the trace's lines and standard error.</summary>
    static (string[] trace, string stderr) RunTutorialTimed(TempDir dir)
    {
        // The script is cut from the full playthrough instead of kept as a copy, so the two cannot
        // drift apart.
        var whole = File.ReadAllLines(System.IO.Path.Combine(AppContext.BaseDirectory, "Playthrough", "full.txt"));
        // The line must stand in full.txt exactly like this. The first match is taken and kept in
        // the cut script, so the run ends once Stage1 has been reached.
        int upTo = Array.FindIndex(whole, l => l == "wait-until-scene Stage1");
        var script = dir.File("tutorial.txt", string.Join("\n", whole[..(upTo + 1)]) + "\n");
        var trace = System.IO.Path.Combine(dir.Path, "trace.jsonl");
        // THIEF_SCENE_TIMES makes the program write its per-scene and whole-run figures to
        // standard error, which the callers parse. The seed is the one PlaythroughTests uses for
        // this script.
        var (code, _, stderr) = RunAppWith(null, new Dictionary<string, string> { ["THIEF_SCENE_TIMES"] = "1" },
            "--headless", "--script", script, "--trace", trace, "--seed", "7", "--save-dir", System.IO.Path.Combine(dir.Path, "save"));
        Assert.True(code == 0, stderr);
        return (File.ReadAllLines(trace), stderr);
    }

    [Fact]
    public void Scene_times_give_every_scene_its_frames_as_the_trace_counts_them()
    {
        using var dir = new TempDir();
        var (lines, stderr) = RunTutorialTimed(dir);
        // The trace is the independent source: each scene event gives a name and the frame it was
        // loaded in, in the order of play.
        var scenes = lines.Where(l => l.Contains("\"e\":\"scene\"")).Select(l =>
        {
            using var d = System.Text.Json.JsonDocument.Parse(l);
            return (name: d.RootElement.GetProperty("name").GetString()!, frame: d.RootElement.GetProperty("f").GetInt32());
        }).ToList();
        int end;
        using (var d = System.Text.Json.JsonDocument.Parse(lines[^1])) end = d.RootElement.GetProperty("f").GetInt32();
        // A scene lasts until the next one loads, and the last until the end event. Loads at 0 and
        // 40 with the end at 100 give 40 and 60 frames.
        var expected = scenes.Select((s, i) => (s.name, s.frame, frames: (i + 1 < scenes.Count ? scenes[i + 1].frame : end) - s.frame)).ToList();
        // Name, first frame and frame count are captured; the seconds and milliseconds differ from
        // run to run and need just the right form. Lines of standard error that do not match are
        // passed over.
        var timed = stderr.Split('\n').Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^scene (\S+) from frame (\d+): (\d+) frames, [\d.]+ s of game time in [\d.]+ ms, ")).Where(m => m.Success)
            .Select(m => (m.Groups[1].Value, int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value))).ToList();
        Assert.Equal(["StageSelect", "Tutorial", "Battle", "Stage1"], expected.Select(e => e.name));
        // Tuples compare by position, so the differing element names do not matter, but a missing,
        // extra or misplaced scene does.
        Assert.Equal(expected, timed);
    }

    /// <summary>
    /// Picks the garbage collection count and the megabytes allocated out of the run's summary
    /// line, and fails with the whole of standard error when there is none. The number is read with
    /// a decimal point whatever the culture of the test machine.
    /// </summary>
    static (int collections, double allocated) RunTotals(string stderr)
    {
        var run = System.Text.RegularExpressions.Regex.Match(stderr, @"^run: (\d+) collections \(gen1 \d+, gen2 \d+\), ([\d.]+) MB allocated, [\d.]+ ms paused$", System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.True(run.Success, stderr);
        return (int.Parse(run.Groups[1].Value), double.Parse(run.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_built_program_collects_its_garbage_every_few_megabytes_in_a_window()
    {
        // the collector's own first budget, from the processor's cache, can exceed all a run allocates
        using var dir = new TempDir();
        // The cheat below leads from Stage1 into the battle without play, so waiting for the scene
        // is enough to have both built.
        var script = dir.File("battle.txt", "wait-until-scene Battle\nframes 2\n");
        var (code, _, stderr) = RunAppWith(null, new Dictionary<string, string> { ["THIEF_SCENE_TIMES"] = "1" },
            "--script", script, "--scene", "Stage1", "--cheat", "battle=親分", "--window", "180x320", "--save-dir", System.IO.Path.Combine(dir.Path, "save"));
        Assert.True(code == 0, stderr);
        var (collections, allocated) = RunTotals(stderr);
        // the first scene prepared, Stage1 and the battle built: several budgets' worth
        Assert.True(allocated > 6, $"{allocated} MB");
        // At least one collection for each 4 MB: a run of 10 MB needs 3. With more than 6 MB
        // required above, fewer than two can never pass.
        Assert.True(collections >= allocated / 4, $"{collections} collections for {allocated} MB");
    }

    /// <summary>
    /// The counterpart of the windowed test above: the same summary line, read from a headless run
    /// of the tutorial.
    /// </summary>
    [Fact]
    public void A_run_without_a_window_leaves_its_garbage_uncollected()
    {
        using var dir = new TempDir();
        var (_, stderr) = RunTutorialTimed(dir);
        var (collections, allocated) = RunTotals(stderr);
        // the loads and the content read ahead make many budgets' worth; the one collection is the
        // one that clears the way at the start
        Assert.True(allocated > 8, $"{allocated} MB");
        // One is allowed and not demanded, so a run that collects nothing passes too.
        Assert.True(collections <= 1, $"{collections} collections for {allocated} MB");
    }

    [Fact]
    public void The_windows_thread_builds_and_draws_the_first_frame_without_stopping_for_a_collection()
    {
        // the start-up's garbage is collected on the worker that made it, before the engine is handed over
        using var dir = new TempDir();
        // A single frame is enough, since the two marks compared below lie between the engine
        // being ready and that frame being shown.
        var script = dir.File("one.txt", "frames 1\n");
        var (code, _, stderr) = RunAppWith(null, new Dictionary<string, string> { ["THIEF_STARTUP_LOG"] = "1" },
            "--script", script, "--save-dir", System.IO.Path.Combine(dir.Path, "save"), "--window", "180x320");
        Assert.True(code == 0, stderr);
        // Finds the start-up log line for a phase and returns the collection count it carries. The
        // phase goes into the pattern unescaped, so it must hold no characters special to a
        // regular expression. A mark tagged other than [1] does not match.
        int CollectionsAt(string phase)
        {
            var m = System.Text.RegularExpressions.Regex.Match(stderr, $@"^startup .* MB, +(\d+) collections  \[1\] {phase}", System.Text.RegularExpressions.RegexOptions.Multiline);
            Assert.True(m.Success, $"no mark of {phase}: {stderr}");
            return int.Parse(m.Groups[1].Value);
        }
        // The counter never goes down, so equal numbers at both marks mean no collection ran
        // between them.
        Assert.Equal(CollectionsAt("engine there"), CollectionsAt("first frame presented"));
    }

    /// <summary>A content folder of two small scenes: a stage with the thief and a battle that is broken.</summary>
    static string MiniContent(TempDir dir)
    {
        // Just enough for a run: an audio controller whose first track gives the bgm event, a
        // player at cell 2,3 and a canvas. The exact trace expected further down depends on these
        // values.
        dir.File("content/scenes/Start.yaml", """
            objects:
              - name: AudioController
                components:
                  - kind: AudioSource
                  - kind: AudioController
                    bgm: [bgm/00_title, bgm/01_tutorial]
              - name: Player
                position: [2, 3]
                components:
                  - kind: PlayerStatus
              - name: Canvas
                components:
                  - kind: Canvas
                  - kind: RectTransform
                    size: [360, 640]
            """);
        // The unknown kind does harm when this scene is loaded; runs that stay in Start end with
        // exit code 0 beside it.
        dir.File("content/scenes/Broken.yaml", """
            objects:
              - name: Thing
                components:
                  - kind: NoSuchComponent
            """);
        // The folder above scenes is returned, which is what --content takes.
        return System.IO.Path.Combine(dir.Path, "content");
    }

    [Fact]
    public void A_script_runs_on_the_scenes_of_a_content_folder_and_ends_with_the_state()
    {
        using var dir = new TempDir();
        var content = MiniContent(dir);
        var script = dir.File("run.txt", "pref-int Stage2 1\nframes 3\nenemy 試練の竜\nhp 12\n");
        // The folder out does not exist yet, so the run also shows that the program creates the
        // trace's folder.
        var trace = System.IO.Path.Combine(dir.Path, "out", "trace.jsonl");
        var (code, _, stderr) = RunApp("--headless", "--content", content, "--scene", "Start", "--script", script, "--trace", trace,
            "--seed", "1", "--save-dir", System.IO.Path.Combine(dir.Path, "save"));
        Assert.True(code == 0, stderr);
        // The trace is compared line by line in full, so a new field or another order in the state
        // fails here. The three frames come before hp 12, hence frame 3 in both last lines; enemy
        // has no event of its own and shows up as enemyName.
        Assert.Equal(
            [
                "{\"f\":0,\"e\":\"scene\",\"name\":\"Start\"}",
                "{\"f\":0,\"e\":\"bgm\",\"n\":0}",
                "{\"f\":3,\"e\":\"hp\",\"who\":\"盗賊\",\"hp\":12}",
                "{\"f\":3,\"e\":\"end\",\"state\":{\"scene\":\"Start\",\"hp\":12,\"maxhp\":150,\"enemyName\":\"試練の竜\",\"cell\":[2,3],"
                    + "\"prefs\":{\"Collection\":\"" + new string('0', 91) + "\",\"ItemQty\":0,\"Stage2\":1,\"Tutorial\":0,\"ID\":\"0000000000000000\"},"
                    + "\"persistent\":{\"Player\":1,\"Property\":0,\"Message\":0,\"AudioController\":1,\"TimeCanvas\":0}}}",
            ],
            File.ReadAllLines(trace));
        // no explicit save happened, so nothing of the script's preference reached the disk
        Assert.False(File.Exists(System.IO.Path.Combine(dir.Path, "save", "prefs.json")));
    }

    [Theory]
    // a --scene that no file defines is an option error (exit 2): ContentCheckOptionTests
    [InlineData("--scene", "Broken", "thief: scene \"Broken\" has problems:")]
    public void A_missing_or_broken_first_scene_exits_1_naming_it_without_a_stack_trace(string option, string value, string first)
    {
        // The first line must name the scene exactly, while the problems listed under it are left
        // open. A line that starts with "at " would be a frame of a stack trace.
        using var dir = new TempDir();
        var content = MiniContent(dir);
        var script = dir.File("run.txt", "frames 3\n");
        var (code, _, stderr) = RunApp("--headless", "--content", content, option, value, "--script", script, "--save-dir", dir.Path);
        Assert.Equal(1, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(first, lines[0]);
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at "));
    }

    [Fact]
    public void Loading_a_broken_scene_later_exits_1_with_the_trace_up_to_it()
    {
        using var dir = new TempDir();
        var content = MiniContent(dir);
        // Start runs normally for two frames, so the failure comes from inside a running script
        // and not from the start-up.
        var script = dir.File("run.txt", "frames 2\nload Broken\nframes 5\n");
        var trace = System.IO.Path.Combine(dir.Path, "trace.jsonl");
        var (code, _, stderr) = RunApp("--headless", "--content", content, "--scene", "Start", "--script", script, "--trace", trace, "--save-dir", dir.Path);
        Assert.Equal(1, code);
        Assert.StartsWith("thief: scene \"Broken\" has problems:", stderr);
        Assert.Contains("NoSuchComponent", stderr);
        // The events of Start are on the disk although the run failed. There is no scene event for
        // Broken and no end event, so a trace without an end marks a run that broke off.
        Assert.Equal(["scene", "bgm"], File.ReadAllLines(trace).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("e").GetString()));
    }

    [SkippableFact]
    public void With_a_window_the_script_drives_the_real_window_and_saves_what_it_shows()
    {
        // On Linux an X display is needed, even with PrivateDisplay, which starts no server when
        // DISPLAY is unset. Other systems are not skipped.
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run)");
        using var dir = new TempDir();
        var content = MiniContent(dir);
        // MiniContent writes no font and the headless tests do without one; for the window the
        // game's own is copied from the test's output.
        var font = System.IO.Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DotGothic16-Regular.ttf");
        Directory.CreateDirectory(System.IO.Path.Combine(content, "fonts"));
        File.Copy(font, System.IO.Path.Combine(content, "fonts", "DotGothic16-Regular.ttf"));
        var shot = System.IO.Path.Combine(dir.Path, "shots", "start.png");
        // The path is quoted so that a space in it does not split the word. The shots folder is
        // not there beforehand, and the extra frame after the picture brings the end to frame 11.
        var script = dir.File("run.txt", $"frames 10\nscreenshot \"{shot}\"\nframes 1\n");
        var trace = System.IO.Path.Combine(dir.Path, "trace.jsonl");
        var (code, _, stderr) = RunApp("--content", content, "--scene", "Start", "--script", script, "--trace", trace, "--save-dir", dir.Path, "--window", "180x320");
        Assert.True(code == 0, stderr);
        var png = File.ReadAllBytes(shot);
        // These are the first four bytes of the PNG signature; the picture's content is not
        // examined.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png.Take(4));
        // fixed frames of 1/60 s, as headless
        Assert.StartsWith("{\"f\":11,\"e\":\"end\"", File.ReadAllLines(trace)[^1]);
    }

    /// <summary>
    /// Shared by the windowed tests that follow, so that a missing font is not the problem they run
    /// into first.
    /// </summary>
    static string MiniContentWithFont(TempDir dir)
    {
        var content = MiniContent(dir);
        var font = System.IO.Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DotGothic16-Regular.ttf");
        Directory.CreateDirectory(System.IO.Path.Combine(content, "fonts"));
        File.Copy(font, System.IO.Path.Combine(content, "fonts", "DotGothic16-Regular.ttf"));
        return content;
    }

    // the engine is made while the window opens: its problems are still told first, in one line
    [SkippableTheory]
    [InlineData(null, "Nope", "thief: --scene: no scene \"Nope\"", 2)]
    [InlineData("", "Nope", "thief: --scene: no scene \"Nope\"", 2)]
    [InlineData("", "Start", "thief: no display: neither DISPLAY nor WAYLAND_DISPLAY is set", 1)]
    public void With_a_window_the_first_problem_told_is_the_games_own(string? display, string scene, string expected, int exit)
    {
        // The cases with "" take the display away themselves and so need none; just those with
        // null are skipped without one.
        Skip.If(display == null && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run)");
        using var dir = new TempDir();
        var content = MiniContentWithFont(dir);
        var script = dir.File("run.txt", "frames 2\n");
        var (code, _, stderr) = RunAppOn(display, "--content", content, "--scene", scene, "--script", script, "--save-dir", dir.Path, "--window", "180x320");
        // An unknown scene is told with or without a display, with exit code 2. Only when the
        // scene is good does the missing display come up, with exit code 1.
        Assert.Equal(exit, code);
        Assert.StartsWith(expected, stderr.Trim());
        Assert.DoesNotContain("   at ", stderr);
    }

    // the script is read on its own thread while the window's libraries load: its mistakes still
    // come before every other problem, and nothing of the game is begun for them
    [SkippableTheory]
    [InlineData(null, "Start", "fly away\n", "script:2: unknown command \"fly\"")]
    [InlineData(null, "Nope", "fly away\n", "script:2: unknown command \"fly\"")]
    [InlineData("", "Start", "fly away\n", "script:2: unknown command \"fly\"")]
    [InlineData(null, "Start", null, "thief: cannot read the script ")]
    [InlineData("", "Nope", null, "thief: cannot read the script ")]
    public void With_a_window_a_mistake_in_the_script_is_told_first_and_nothing_is_begun(string? display, string scene, string? badLine, string expected)
    {
        Skip.If(display == null && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run)");
        using var dir = new TempDir();
        var content = MiniContentWithFont(dir);
        var script = badLine == null ? System.IO.Path.Combine(dir.Path, "missing.txt") : dir.File("run.txt", "frames 2\n" + badLine);
        // A folder of its own that nothing has created yet, so its absence afterwards proves
        // something; dir.Path itself exists from the start.
        var save = System.IO.Path.Combine(dir.Path, "save");
        var (code, _, stderr) = RunAppOn(display, "--content", content, "--scene", scene, "--script", script, "--save-dir", save, "--window", "180x320");
        Assert.Equal(2, code);
        Assert.StartsWith(expected, stderr.Trim());
        // In the cases with two or three faults at once, the later ones must not be printed behind
        // the first.
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // the engine, which opens the save folder, was never made
        Assert.False(Directory.Exists(save));
    }

    [SkippableFact]
    public void With_a_window_a_broken_first_scene_fails_the_run_with_its_problems()
    {
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run)");
        using var dir = new TempDir();
        var content = MiniContentWithFont(dir);
        var script = dir.File("run.txt", "frames 2\n");
        // The windowed form of the headless check above: exit code and report must not depend on
        // whether a window was opened.
        var (code, _, stderr) = RunApp("--content", content, "--scene", "Broken", "--script", script, "--save-dir", dir.Path, "--window", "180x320");
        Assert.Equal(1, code);
        Assert.StartsWith("thief: scene \"Broken\" has problems:", stderr.Trim());
        Assert.Contains("NoSuchComponent", stderr);
    }

    [Fact]
    public void An_unknown_command_exits_2_naming_its_line()
    {
        using var dir = new TempDir();
        var script = dir.File("bad.txt", "frames 5\nteleport 3 4\n");
        var trace = System.IO.Path.Combine(dir.Path, "trace.jsonl");
        var (code, _, stderr) = RunApp("--headless", "--script", script, "--trace", trace, "--save-dir", dir.Path);
        Assert.Equal(2, code);
        // The whole of standard error is compared, so the built program must add nothing of its
        // own to the parser's report.
        Assert.Equal("script:2: unknown command \"teleport\"", stderr.Trim());
    }

    [Fact]
    public void A_bad_option_exits_2_with_one_line()
    {
        var (code, _, stderr) = RunApp("--window", "huge");
        Assert.Equal(2, code);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}

/// <summary>
/// A temporary folder that lasts as long as the test's using block. Its members Path and File hide
/// the System.IO types of those names inside the class, so those are written out in full here.
/// </summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// Created together with the object under a unique name, so tests running side by side do not
    /// share files.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("thief-test-").FullName;

    /// <summary>
    /// Writes the text, replacing a file of that name, and returns the full path, ready to be
    /// passed on a command line.
    /// </summary>
    public string File(string name, string content)
    {
        var p = System.IO.Path.Combine(Path, name);
        // The name may contain folders, as in content/scenes/Start.yaml, and these are made on the
        // way.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        System.IO.File.WriteAllText(p, content);
        return p;
    }

    public void Dispose()
    {
        // Deletes the folder with everything in it. A file still held open raises an IOException
        // on some systems; the folder then stays behind, and the test's own result stands.
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
    }
}

/// <summary>
/// The --cheat list is checked in two steps: parsing it into the options' Cheat, then applying that
/// to the game's component.
/// </summary>
public class CheatOptionTests
{
    [Fact]
    public void Switches_are_listed_with_commas_and_add_up_over_several_options()
    {
        // One option uses the two-word form with a list, one the equals form, one a switch with
        // its own value. The equals sign in randomItemQty=10 belongs to the switch and must
        // survive the split at the option's first one.
        var o = OptionParser.Parse(["--cheat", "allItem_s1,immortality", "--cheat=randomItem_s2,randomItemQty=10", "--cheat", "battle=試練の竜"]);
        var c = o.Cheat!;
        Assert.True(c.allItem_s1 && c.immortality && c.randomItem_s2 && c.battle);
        Assert.False(c.allItem_s2 || c.randomItem_s1 || c.infiniteItem || c.tutorialSkip);
        Assert.Equal(10, c.randomItemQty);
        Assert.Equal("試練の竜", c.enemyName);
        // Without the option there is no object at all, so code using Cheat has to expect null.
        Assert.Null(OptionParser.Parse([]).Cheat);
    }

    [Fact]
    public void The_switches_reach_the_cheat_component()
    {
        var engine = new Thief.Platform.Engine();
        var go = engine.CreateObject("Cheat");
        go.SetActive(false);
        var cheat = go.AddComponent<Thief.Game.Cheat>();
        var o = OptionParser.Parse(["--cheat", "tutorialSkip=Stage1,infiniteItem,allItem_s2"]);
        // Values travel with their switches: tutorialSkip=Stage1 sets both the flag and the stage
        // name, and switches not listed stay off.
        o.Cheat!.Apply(cheat);
        Assert.True(cheat.tutorialSkip && cheat.infiniteItem && cheat.allItem_s2);
        Assert.Equal("Stage1", cheat.stage);
        Assert.False(cheat.battle || cheat.immortality);
    }

    /// <summary>
    /// randomItemQty and a randomItem switch need each other, so either alone is refused. 46 and 41
    /// are the first counts above the limits of 45 and 40.
    /// </summary>
    [Theory]
    [InlineData("flying", "--cheat: unknown switch \"flying\"")]
    [InlineData("immortality=yes", "--cheat immortality takes no value")]
    [InlineData("randomItem_s1", "need randomItemQty=N")]
    [InlineData("randomItemQty=5", "randomItemQty needs randomItem_s1 or randomItem_s2")]
    [InlineData("randomItem_s1,randomItemQty=46", "gives at most 45 items")]
    [InlineData("randomItem_s2,randomItemQty=41", "gives at most 40 items")]
    [InlineData("randomItem_s2,randomItemQty=many", "randomItemQty needs a whole number")]
    [InlineData("battle", "--cheat battle needs an opponent")]
    [InlineData("tutorialSkip", "--cheat tutorialSkip needs a scene")]
    public void A_bad_switch_is_named(string list, string message)
    {
        var e = Assert.Throws<UsageException>(() => OptionParser.Parse(["--cheat", list]));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_help_lists_every_switch()
    {
        var usage = OptionParser.Usage();
        Assert.Contains("--cheat LIST", usage);
        foreach (var name in new[] { "allItem_s1", "allItem_s2", "randomItem_s1", "randomItem_s2", "randomItemQty=N", "infiniteItem", "immortality", "tutorialSkip=SCENE", "battle=ENEMY" })
            Assert.Contains(name, usage);
    }
}

/// <summary>
/// Play is given a callback in place of the real window loop, so the way the program closes can be
/// tested without a display.
/// </summary>
public class QuitTests
{
    [Fact]
    public void Closing_the_window_keeps_what_the_game_set_after_its_last_save()
    {
        using var dir = new TempDir();
        var prefs = new Thief.Platform.PreferenceStore(dir.Path);
        // The one scene builds nothing; the engine just needs something to load.
        var engine = new Thief.Platform.Engine(prefs, 1, new Thief.Platform.CodeScenes().Add("Test", _ => { }));
        // The callback plays the window: it lets the driver begin one frame, changes a preference
        // and returns, which stands for the player closing it. Play must write the change out
        // before it returns.
        int code = Program.Play(engine, new AppOptions(), dir.Path, null, new StringWriter(), (e, driver) =>
        {
            // the stage-1 closing scene unlocks stage 2 without saving; then the player quits
            Assert.True(driver.BeforeFrame(e));
            e.Prefs.SetInt("Stage2", 1);
        });
        Assert.Equal(0, code);
        // The game itself asked for no save, so the value found below can only come from the
        // closing.
        Assert.Equal(0, prefs.SaveCount);
        // A fresh store reads the folder again; asking prefs would answer from memory and prove
        // nothing about the disk.
        Assert.Equal(1, new Thief.Platform.PreferenceStore(dir.Path).GetInt("Stage2"));
    }
}

public class DescriptorWriterTests
{
    [SkippableFact]
    public void Japanese_text_goes_to_the_descriptor_as_UTF8_without_a_mark_at_once()
    {
        Skip.If(OperatingSystem.IsWindows(), "descriptors are written directly only elsewhere");
        using var dir = new TempDir();
        var path = System.IO.Path.Combine(dir.Path, "out.txt");
        // The file is read again while this stream holds it open, which the shared access permits.
        // The stream also has to outlive the writer, which uses its bare descriptor.
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        var writer = new DescriptorWriter((int)file.SafeFileHandle.DangerousGetHandle());
        // Creating the writer must put nothing into the file, not even a byte order mark.
        Assert.Empty(File.ReadAllBytes(path));
        writer.WriteLine("script:3: 「ダガ―ナイフ」");
        // A lone character without a line end, which a writer that flushes by lines would hold
        // back.
        writer.Write('x');
        // nothing waits in a buffer: a crash right after loses nothing
        Assert.Equal("script:3: 「ダガ―ナイフ」\nx", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(path)));
        // 0xEF is the first byte of the UTF-8 byte order mark.
        Assert.NotEqual(0xEF, File.ReadAllBytes(path)[0]);
    }
}
