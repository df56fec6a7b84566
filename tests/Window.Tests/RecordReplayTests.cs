using System.Diagnostics;
using System.Runtime.InteropServices;
using Thief.App;
using Xunit;

namespace Thief.Window.Tests;

/// <summary>A player's session recorded at the window replays headless to the same trace: a bug report in one file.</summary>
public class RecordReplayTests
{
    static string Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Thief.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    static bool Has(string tool) => Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>Runs an X tool on the session's display and returns what it printed.</summary>
    static string Run(string display, string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>The trace's lines so far (it is written line by line while the game runs).</summary>
    static List<string> Lines(string trace)
    {
        if (!File.Exists(trace)) return [];
        using var fs = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var text = new StreamReader(fs).ReadToEnd();
        return text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    /// <summary>Waits for something the game shows or writes, as a player waits for the screen to change, or says it never came.</summary>
    static void WaitFor(Func<bool> done, string what, Process game)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (game.HasExited) throw new InvalidOperationException($"the game ended before {what}");
            if (clock.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException($"no {what} after 90 s");
            Thread.Sleep(20);
        }
    }

    [SkippableFact]
    public void A_recorded_window_session_replays_headless_to_the_same_trace()
    {
        Skip.IfNot(Display.Available, Display.Missing);
        Skip.IfNot(Has("xdotool"), "xdotool is not installed");
        var dir = Path.Combine(Path.GetTempPath(), "thief-record-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        // the clicks and keys go to whatever window is under the pointer or has the focus: on the
        // shared display another test's window opened meanwhile would take them
        using var own = PrivateDisplay.Start();
        var display = own?.name ?? Environment.GetEnvironmentVariable("DISPLAY")!;
        try
        {
            var content = Path.Combine(Repo(), "content");
            string recording = Path.Combine(dir, "session.txt"), played = Path.Combine(dir, "played.jsonl"), replayed = Path.Combine(dir, "replayed.jsonl");
            using var game = StartGame(display, "--content", content, "--save-dir", Path.Combine(dir, "save"), "--window", "360x640",
                "--record", recording, "--trace", played);
            var errors = game.StandardError.ReadToEndAsync();
            _ = game.StandardOutput.ReadToEndAsync();
            try
            {
                // the player: waits for the window and the stage select in it, starts the tutorial with the mouse, then keys and clicks
                string window = "";
                for (int i = 0; i < 900 && window.Length == 0 && !game.HasExited; i++) { Thread.Sleep(100); window = Run(display, "xdotool", "search", "--pid", game.Id.ToString()).Split('\n')[0].Trim(); }
                Assert.NotEqual("", window);
                WaitFor(() => Lines(played).Any(l => l.Contains("\"e\":\"scene\"", StringComparison.Ordinal)), "stage select", game);
                Thread.Sleep(1500);
                var player = new Player(display, window, recording, game);
                Run(display, "xdotool", "windowfocus", "--sync", window);
                player.Click(180, 408);
                // the stage button asks first: Yes
                Thread.Sleep(300);
                player.Click(118, 360);
                WaitFor(() => Lines(played).Any(l => l.Contains("\"e\":\"line\"", StringComparison.Ordinal)), "first line of the tutorial", game);
                for (int i = 0; i < 4; i++) { player.Click(200, 200); Thread.Sleep(300); }
                // keys go to the window with the keyboard's focus
                Run(display, "xdotool", "windowfocus", "--sync", window);
                player.Seen(() => Run(display, "xdotool", "keydown", "Right"), null, "the right key held");
                Thread.Sleep(1000);
                player.Seen(() => Run(display, "xdotool", "keyup", "Right"), "keys right at 200 200", "the right key let go");
                Run(display, "xdotool", "key", "z");
                Thread.Sleep(500);
            }
            finally
            {
                // a player that went wrong still closes the window, so the test ends
                foreach (var w in Run(display, "xdotool", "search", "--pid", game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries)) XClose.Send(display, ulong.Parse(w.Trim()));
                if (!game.WaitForExit(120_000)) game.Kill(true);
            }
            Assert.True(game.ExitCode == 0, errors.Result);
            var script = File.ReadAllText(recording);
            Assert.Contains("seed ", script);
            Assert.Contains(" down", script);
            Assert.Contains("keys right", script);

            var err = new StringWriter();
            int code = Program.Run(["--headless", "--content", content, "--save-dir", Path.Combine(dir, "replay"), "--script", recording, "--trace", replayed], TextWriter.Null, err);
            Assert.True(code == 0, err.ToString());
            // the window found no sound device and said so; headless there is none to miss
            static bool Session(string line) => !line.Contains("\"e\":\"notice\"", StringComparison.Ordinal);
            var a = File.ReadAllLines(played).Where(Session).ToList();
            var b = File.ReadAllLines(replayed).Where(Session).ToList();
            // the session did something: the stage button's Yes began the tutorial
            Assert.Contains(a, l => l.Contains("\"e\":\"scene\"") && !l.Contains("StageSelect"));
            Assert.Equal(a, b);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>The built game in a process of its own, on the given display.</summary>
    static Process StartGame(string display, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Thief.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return Process.Start(psi)!;
    }

    /// <summary>
    /// The mouse and keys of a player who looks before going on: each press and release is held
    /// until the game has seen it, however long a busy machine makes its frames. The recording
    /// shows it: a run of frames with the same input is written once the input changes.
    /// </summary>
    sealed class Player(string display, string window, string recording, Process game)
    {
        (int x, int y)? at;

        List<string> Inputs() => Lines(recording).Where(l => l.StartsWith("input ", StringComparison.Ordinal)).ToList();

        /// <summary>Does something and waits for the game to have seen it: a new line in the recording, ending so when told.</summary>
        public void Seen(Action act, string? lineEnds, string what)
        {
            int before = Inputs().Count;
            act();
            WaitFor(() => Inputs() is var l && l.Count > before && (lineEnds == null || l[^1].EndsWith(lineEnds, StringComparison.Ordinal)), "sign that the game saw " + what, game);
        }

        public void Click(int x, int y)
        {
            if (at != (x, y)) Seen(() => Run(display, "xdotool", "mousemove", "--window", window, x.ToString(), y.ToString()), null, $"the pointer at {x} {y}");
            at = (x, y);
            Seen(() => Run(display, "xdotool", "mousedown", "1"), $" at {x} {y}", $"the press at {x} {y}");
            // held over several frames, as a person's click is
            Thread.Sleep(150);
            Seen(() => Run(display, "xdotool", "mouseup", "1"), $" at {x} {y} down", $"the release at {x} {y}");
        }
    }

    /// <summary>Asks a window to close as a window manager's close button does (WM_DELETE_WINDOW).</summary>
    static class XClose
    {
        const string X11 = "libX11.so.6";
        [DllImport(X11)] static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);
        [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
        [DllImport(X11)] static extern IntPtr XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, bool onlyIfExists);
        [DllImport(X11)] static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr mask, byte[] ev);
        [DllImport(X11)] static extern int XFlush(IntPtr display);

        public static void Send(string display, ulong window)
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return;
            try
            {
                // XClientMessageEvent on a 64-bit machine, in the 192 bytes of an XEvent
                var ev = new byte[192];
                BitConverter.GetBytes(33).CopyTo(ev, 0);
                BitConverter.GetBytes(1).CopyTo(ev, 16);
                BitConverter.GetBytes((long)d).CopyTo(ev, 24);
                BitConverter.GetBytes((long)window).CopyTo(ev, 32);
                BitConverter.GetBytes((long)XInternAtom(d, "WM_PROTOCOLS", false)).CopyTo(ev, 40);
                BitConverter.GetBytes(32).CopyTo(ev, 48);
                BitConverter.GetBytes((long)XInternAtom(d, "WM_DELETE_WINDOW", false)).CopyTo(ev, 56);
                XSendEvent(d, (IntPtr)(long)window, false, IntPtr.Zero, ev);
                XFlush(d);
            }
            finally { XCloseDisplay(d); }
        }
    }
}
