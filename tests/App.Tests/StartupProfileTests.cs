/*
 * Starts the game as a child process with its cache folder inside a temporary directory, then
 * judges it by exit code, stderr and the files left behind. StartApp builds the command line and
 * environment, Finish drains the output and waits, and RunApp chains the two for runs that must
 * not overlap. The tests that launch the game skip themselves without a display, and those that
 * look into the cache folder also skip on Windows and macOS. The last two tests start no process
 * and call StartupProfile directly.
 */
using System.Diagnostics;

namespace Thief.App.Tests;

/// <summary>
/// The start-up's JIT profile in the user's cache folder: kept once the first frame is on screen,
/// never half-written or shared between processes, and never a reason for a run to fail.
/// </summary>
public class StartupProfileTests
{
    /// <summary>
    /// Returns at once with the game still running, so that several can overlap. The caller owns
    /// the process and hands it to Finish, which drains its redirected output and disposes it.
    /// </summary>
    static Process StartApp(string cacheHome, TempDir dir, string? scene = null, string? firstFrame = null, string? content = null, int frames = 2)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Thief.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Puts the profile under the test's own folder, so a run neither reads nor changes the
        // profile in the real user's cache.
        psi.Environment["XDG_CACHE_HOME"] = cacheHome;
        if (PrivateDisplay.Name is string display) psi.Environment["DISPLAY"] = display;
        // The child inherits this process's environment, so a value set in the developer's shell
        // would otherwise reach it and could change the result. THIEF_FIRST_FRAME is cleared below
        // for the same reason when no report is asked for.
        psi.Environment.Remove("THIEF_STARTUP_PROFILE");
        if (firstFrame != null) psi.Environment["THIEF_FIRST_FRAME"] = firstFrame;
        else psi.Environment.Remove("THIEF_FIRST_FRAME");
        // The dll path must come first: the dotnet host takes it as the program to run and passes
        // everything after it to the game.
        psi.ArgumentList.Add(dll);
        var script = dir.File($"frames{frames}.txt", $"frames {frames}\n");
        // A new save folder for each start, so starts that run side by side share the cache but no
        // saved game.
        var save = Path.Combine(dir.Path, "save", Guid.NewGuid().ToString("N"));
        // There is no --headless here, because a headless run is not profiled (see
        // Only_runs_that_open_a_window_are_profiled).
        string[] args = ["--script", script, "--save-dir", save, "--window", "180x320", "--seed", "1"];
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (scene != null) { psi.ArgumentList.Add("--scene"); psi.ArgumentList.Add(scene); }
        if (content != null) { psi.ArgumentList.Add("--content"); psi.ArgumentList.Add(content); }
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Takes over the process, disposes it and returns its exit code with all of stderr, which the
    /// tests use as their failure message.
    /// </summary>
    static (int code, string stderr) Finish(Process p)
    {
        using (p)
        {
            // Both reads start before the wait: a child that fills an unread pipe blocks on its
            // next write and would never exit.
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                // Kills the child's own children too, so a hung run leaves nothing behind to
                // disturb later tests.
                p.Kill(true);
                throw new TimeoutException("the game did not end within two minutes");
            }
            return (p.ExitCode, stderr.Result);
        }
    }

    static (int code, string stderr) RunApp(string cacheHome, TempDir dir, string? scene = null, string? firstFrame = null) =>
        Finish(StartApp(cacheHome, dir, scene, firstFrame));

    /// <summary>
    /// A folder that does not exist counts as empty, where Directory.GetFiles would throw. A test
    /// can therefore assert that no file was left without knowing whether the game made the folder.
    /// </summary>
    static string[] Files(string folder, string pattern) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, pattern) : [];

    /// <summary>
    /// Skip.If reports a skip by throwing, so it works only in tests marked SkippableFact or
    /// SkippableTheory; under a plain Fact it would show as a failure.
    /// </summary>
    static void SkipWithoutDisplay() =>
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run)");

    [SkippableTheory]
    // one frame: the run ends at once after it, while the profile is being written
    [InlineData(1)]
    [InlineData(3)]
    public void A_missing_cache_folder_is_made_and_holds_the_profile_once_the_first_frame_is_shown(int frames)
    {
        SkipWithoutDisplay();
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "the XDG cache folder is the Linux one");
        using var dir = new TempDir();
        // Three nested folders, none of them there, so the game has to create the whole chain and
        // not just the last one.
        var cache = Path.Combine(dir.Path, "not", "there", "yet");
        var (code, stderr) = Finish(StartApp(cache, dir, frames: frames));
        Assert.True(code == 0, stderr);
        var thief = Path.Combine(cache, AppOptions.AppFolder);
        // The pattern does not match names ending in .jitprofile.part, so the unfinished files
        // need the separate check below. Both look after the process has exited, so the profile
        // must be complete by then even in the one-frame case.
        var profile = Assert.Single(Files(thief, "*.jitprofile"));
        Assert.True(new FileInfo(profile).Length > 0);
        Assert.Empty(Files(thief, "*.part"));
    }

    [SkippableFact]
    public void A_cache_folder_that_cannot_be_made_leaves_the_run_as_it_was()
    {
        SkipWithoutDisplay();
        using var dir = new TempDir();
        // a file where a folder would have to be
        var blocked = dir.File("blocked", "a file, not a folder");
        // The cache path runs through a regular file, so no directory can be created there. The
        // run must still exit with 0 and not mention the profile on stderr.
        var (code, stderr) = RunApp(Path.Combine(blocked, "cache"), dir);
        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("profile", stderr);
        Assert.True(File.Exists(blocked));
    }

    [SkippableFact]
    public void Several_starts_at_once_all_run_and_leave_one_whole_profile_that_the_next_start_reads()
    {
        SkipWithoutDisplay();
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "the XDG cache folder is the Linux one");
        using var dir = new TempDir();
        var cache = Path.Combine(dir.Path, "cache");
        // Runs alone to its end first, so that a profile already exists when the four overlapping
        // starts begin.
        var first = RunApp(cache, dir);
        Assert.True(first.code == 0, first.stderr);
        // each of them reads the profile there and writes its own
        var runs = Enumerable.Range(0, 4).Select(_ => StartApp(cache, dir)).ToList();
        // ToList has already started all four. Without it the lazy Select would start and finish
        // them one by one, and nothing would overlap.
        foreach (var (code, stderr) in runs.Select(Finish)) Assert.True(code == 0, stderr);
        var thief = Path.Combine(cache, AppOptions.AppFolder);
        var profile = Assert.Single(Files(thief, "*.jitprofile"));
        Assert.Empty(Files(thief, "*.part"));
        var bytes = File.ReadAllBytes(profile);
        Assert.True(bytes.Length > 1000, $"a profile of {bytes.Length} bytes");
        var next = RunApp(cache, dir);
        Assert.True(next.code == 0, next.stderr);
    }

    [SkippableFact]
    public void A_damaged_profile_is_read_without_harm_and_replaced()
    {
        SkipWithoutDisplay();
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "the XDG cache folder is the Linux one");
        using var dir = new TempDir();
        var cache = Path.Combine(dir.Path, "cache");
        Assert.Equal(0, RunApp(cache, dir).code);
        var profile = Assert.Single(Files(Path.Combine(cache, AppOptions.AppFolder), "*.jitprofile"));
        var whole = File.ReadAllBytes(profile);
        // cut short, and garbage after the header
        var damaged = whole.Take(whole.Length / 2).ToArray();
        // Keeps the first 64 bytes and overwrites the rest of the shortened copy: a 10,000-byte
        // profile becomes 5,000 bytes, 4,936 of them random. The fixed seed gives the same garbage
        // in each run. A profile under 128 bytes would make AsSpan throw.
        new Random(5).NextBytes(damaged.AsSpan(64));
        File.WriteAllBytes(profile, damaged);
        var (code, stderr) = RunApp(cache, dir);
        Assert.True(code == 0, stderr);
        // Compares contents, so this shows that the damaged bytes were replaced, not that the new
        // profile is a good one.
        Assert.NotEqual(damaged, File.ReadAllBytes(profile));
    }

    [SkippableFact]
    public void A_run_that_fails_before_its_first_frame_keeps_no_profile()
    {
        SkipWithoutDisplay();
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "the XDG cache folder is the Linux one");
        using var dir = new TempDir();
        // the window opens, then the first scene cannot be built
        dir.File("content/scenes/Broken.yaml", "objects:\n  - name: Thing\n    components:\n      - kind: NoSuchComponent\n");
        var content = Path.Combine(dir.Path, "content");
        // File.Copy does not create folders, so this one must exist first. The font is supplied
        // because --content replaces the whole content folder, and the broken scene should be what
        // ends the run.
        Directory.CreateDirectory(Path.Combine(content, "fonts"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DotGothic16-Regular.ttf"), Path.Combine(content, "fonts", "DotGothic16-Regular.ttf"));
        var cache = Path.Combine(dir.Path, "cache");
        var (code, stderr) = Finish(StartApp(cache, dir, scene: "Broken", content: content));
        Assert.Equal(1, code);
        Assert.Contains("NoSuchComponent", stderr);
        // Matches every name, so an unfinished .part file would fail the test as well as a
        // finished profile.
        Assert.Empty(Files(Path.Combine(cache, AppOptions.AppFolder), "*"));
    }

    [SkippableFact]
    public void The_first_frame_is_reported_once_as_wall_clock_nanoseconds_when_asked()
    {
        SkipWithoutDisplay();
        using var dir = new TempDir();
        var report = Path.Combine(dir.Path, "first.ns");
        // A tick is 100 nanoseconds, so the ticks since the Unix epoch times 100 give nanoseconds:
        // one second is 10,000,000 ticks, or 1,000,000,000 ns. Parent and child read the same
        // machine's clock, which makes the range check below meaningful.
        long before = (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) * 100;
        var (code, stderr) = RunApp(Path.Combine(dir.Path, "cache"), dir, firstFrame: report);
        long after = (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) * 100;
        Assert.True(code == 0, stderr);
        var text = File.ReadAllText(report);
        // A second report appended to the file would put digits after the first newline and break
        // the match.
        Assert.Matches(@"^\d+\n$", text);
        long at = long.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(at, before, after);
    }

    [Fact]
    public void Only_the_part_files_of_runs_long_gone_and_the_profiles_of_builds_long_unused_are_swept()
    {
        using var dir = new TempDir();
        var old = dir.File("startup-1.41.jitprofile.part", "x");
        var recent = dir.File("startup-1.42.jitprofile.part", "x");
        var shared = dir.File("startup-1.jitprofile", "x");
        var forgotten = dir.File("startup-2.jitprofile", "x");
        var other = dir.File("notes.txt", "x");
        // The times are set after all the files are written, since writing would reset them. The
        // one-hour limit applies to .part files: the one aged three hours goes, the new one stays.
        // The finished profile of the same three hours stays because profiles are held to
        // UnusedProfileAge, which the one aged 31 days exceeds. The text file is just as old but
        // has neither ending.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-3));
        File.SetLastWriteTimeUtc(shared, DateTime.UtcNow.AddHours(-3));
        File.SetLastWriteTimeUtc(forgotten, DateTime.UtcNow.AddDays(-31));
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddDays(-31));
        StartupProfile.SweepLeftovers(dir.Path, TimeSpan.FromHours(1), StartupProfile.UnusedProfileAge);
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(recent));
        Assert.True(File.Exists(shared));
        Assert.False(File.Exists(forgotten));
        Assert.True(File.Exists(other));
    }

    /// <summary>
    /// The first case passes no arguments at all, the ordinary start. The second and third show
    /// that --script alone does not decide: with a window the run is profiled, with --headless it
    /// is not.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--script", "s.txt", "--window", "450x800")]
    [InlineData(false, "--headless", "--script", "s.txt")]
    [InlineData(false, "--check")]
    [InlineData(false, "--help")]
    [InlineData(false, "-h")]
    public void Only_runs_that_open_a_window_are_profiled(bool profiled, params string[] args) =>
        Assert.Equal(profiled, StartupProfile.Wanted(args));
}
