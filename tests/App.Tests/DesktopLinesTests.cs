/*
 * Starts the built Thief.dll as a child process in an altered environment and judges its exit code
 * and error lines. NoRuntimeDir describes a session without a usable Wayland or sound driver, and
 * RunApp lays it over the inherited environment and returns the trimmed, non-empty lines of
 * stderr. The sound test looks at the first of those lines, the display test at the last. Both are
 * skipped outside Linux, and the sound test also where DISPLAY is unset.
 */
using System.Diagnostics;

namespace Thief.App.Tests;

/// <summary>What a console user reads when the window opens without a sound device or a reachable display: the game's own lines first.</summary>
public class DesktopLinesTests
{
    static (int code, string[] stderr) RunApp(Dictionary<string, string?> env, params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH for the processes it starts, so the child
        // uses the same host; without it, "dotnet" is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (k, v) in env)
        {
            // The child inherits the test process's variables, so null has to remove one
            // explicitly.
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Thief.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs: if one filled up unread, the child would
        // block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // True ends the child's own child processes too.
            p.Kill(true);
            throw new TimeoutException("the game did not end within two minutes");
        }
        return (p.ExitCode, stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    // a session whose runtime folder is gone, as under su or a bare ssh: Wayland cannot be reached
    static Dictionary<string, string?> NoRuntimeDir(string? display) => new()
    {
        ["XDG_RUNTIME_DIR"] = null,
        ["WAYLAND_DISPLAY"] = "wayland-0",
        ["DISPLAY"] = display,
        ["ALSOFT_DRIVERS"] = "no-such-driver",
        ["ALSOFT_CONF"] = null,
    };

    [SkippableFact]
    public void Without_a_sound_device_the_first_line_is_the_games_own()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Skip.If(!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display), "no display (run under xvfb-run)");
        using var dir = new TempDir();
        var script = dir.File("run.txt", "frames 3\n");
        var (code, stderr) = RunApp(NoRuntimeDir(PrivateDisplay.Name ?? display), "--script", script, "--save-dir", dir.Path, "--window", "180x320");
        Assert.Equal(0, code);
        // With no error lines FirstOrDefault gives null, so the comparison fails plainly instead
        // of throwing.
        Assert.Equal("warning: no sound device found; playing silently", stderr.FirstOrDefault());
        Assert.DoesNotContain(stderr, l => l.Contains("XDG_RUNTIME_DIR", StringComparison.Ordinal) || l.Contains("console output", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_display_that_leads_nowhere_is_told_without_the_window_librarys_complaints()
    {
        Skip.If(!OperatingSystem.IsLinux(), "X11 and Wayland are Linux's");
        using var dir = new TempDir();
        var script = dir.File("run.txt", "frames 3\n");
        var (code, stderr) = RunApp(NoRuntimeDir(":1999"), "--script", script, "--save-dir", dir.Path);
        Assert.Equal(1, code);
        Assert.DoesNotContain(stderr, l => l.Contains("XDG_RUNTIME_DIR", StringComparison.Ordinal));
        // Only the last line is fixed; other lines may come before it, such as one about sound.
        Assert.Equal("thief: no display: cannot open display :1999", stderr.Last());
    }
}
