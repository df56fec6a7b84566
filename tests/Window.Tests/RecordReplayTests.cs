using System.Diagnostics;
using System.Runtime.InteropServices;
using Thief.App;
using Thief.Platform;
using Xunit;

namespace Thief.Window.Tests;

/// <summary>A player's session recorded at the window replays headless to the same trace: a bug report in one file.</summary>
public class RecordReplayTests
{
    static bool Has(string tool) => Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    static string Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        // `windowfocus --sync` waits for a focus that another test's window may keep: give up, the caller tries again
        if (!p.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            try { p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        return output.GetAwaiter().GetResult();
    }

    /// <param name="shown">only the mapped ones: while the window opens, the driver makes and drops a hidden window of its own</param>
    static HashSet<string> Windows(bool shown = false) =>
        Run("xdotool", ["search", .. shown ? ["--onlyvisible"] : Array.Empty<string>(), "--pid", Environment.ProcessId.ToString()])
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet();

    [SkippableFact]
    public void A_recorded_window_session_replays_headless_to_the_same_trace()
    {
        Skip.IfNot(Display.Available, Display.Missing);
        Skip.IfNot(Has("xdotool"), "xdotool is not installed");
        var dir = Path.Combine(Path.GetTempPath(), "thief-record-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            // the repository's content: next to this program there are only the fonts
            var content = ContentPaths.TryFind(Path.Combine(dir, "none"), AppContext.BaseDirectory)
                ?? throw new InvalidOperationException("the repository's content is not above " + AppContext.BaseDirectory);
            string recording = Path.Combine(dir, "session.txt"), played = Path.Combine(dir, "played.jsonl"), replayed = Path.Combine(dir, "replayed.jsonl");
            // windows of this process that earlier tests left are not the player's
            var earlier = Windows();
            var player = Task.Run(() =>
            {
                // the player: waits for the window, starts the tutorial with the mouse, then keys and clicks
                string window = "";
                for (int i = 0; i < 300 && window.Length == 0; i++) { Thread.Sleep(100); window = Windows(shown: true).Except(earlier).FirstOrDefault() ?? ""; }
                Assert.NotEqual("", window);
                var hand = new Hand(window, recording);
                // the loop runs (the window is where it stays) once the recording has begun
                hand.WaitFor("seed ");
                // and the stage select is built and shows its ID: a press made while a scene is
                // being built waits for its release, so a click then (a busy machine) would be lost
                Hand.WaitForFile(played, "\"e\":\"id\"");
                Run("xdotool", "windowfocus", "--sync", window);
                hand.Click(180, 408);
                // the stage button asks first: Yes
                hand.Click(118, 360);
                for (int i = 0; i < 4; i++) hand.Click(200 + i, 200);
                // keys go to the window with the keyboard's focus
                Run("xdotool", "windowfocus", "--sync", window);
                hand.Do("keydown", "Right");
                hand.Do("keyup", "Right");
                XClose.Send(ulong.Parse(window));
            });
            var err = new StringWriter();
            var ended = new ManualResetEventSlim();
            // a player that went wrong, or whose close the game missed, still closes the window, so the test ends
            _ = player.ContinueWith(t =>
            {
                if (ended.Wait(TimeSpan.FromSeconds(t.IsFaulted ? 0 : 30))) return;
                foreach (var w in Windows().Except(earlier)) XClose.Send(ulong.Parse(w));
            });
            int code = Program.Run(["--content", content, "--save-dir", Path.Combine(dir, "save"), "--window", "360x640",
                "--record", recording, "--trace", played], TextWriter.Null, err);
            ended.Set();
            player.GetAwaiter().GetResult();
            Assert.True(code == 0, err.ToString());
            var script = File.ReadAllText(recording);
            Assert.Contains("seed ", script);
            Assert.Contains(" down", script);
            Assert.Contains("keys right", script);

            code = Program.Run(["--headless", "--content", content, "--save-dir", Path.Combine(dir, "replay"), "--script", recording, "--trace", replayed], TextWriter.Null, err);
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

    /// <summary>
    /// xdotool as the player's hand, in step with the game however slowly a busy machine runs it:
    /// each change of the input is followed by a wait until the recording shows a frame that saw
    /// it (the recorder writes a run of frames out as soon as the input changes), and then a few
    /// frames more.
    /// </summary>
    sealed class Hand(string window, string recording)
    {
        int Lines() => Read().Count(c => c == '\n');

        public void WaitFor(string text) => WaitForFile(recording, text);

        /// <summary>Waits (a minute at most) until a file the game is writing holds <paramref name="text"/>, then a little more.</summary>
        public static void WaitForFile(string path, string text)
        {
            var clock = Stopwatch.StartNew();
            while (!ReadShared(path).Contains(text, StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
            Thread.Sleep(300);
        }

        string Read() => ReadShared(recording);

        static string ReadShared(string path)
        {
            try
            {
                using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                return new StreamReader(f).ReadToEnd();
            }
            catch (IOException) { return ""; }
        }

        public void Do(params string[] args)
        {
            int before = Lines();
            // a window that lost the keyboard's focus stands still (and sees no keys): focus it and try again
            for (int attempt = 0; attempt < 6 && Lines() <= before; attempt++)
            {
                if (attempt > 0) Run("xdotool", "windowfocus", "--sync", window);
                // other test projects open windows on the same display: the player's must be the one on top
                Run("xdotool", "windowraise", window);
                Run("xdotool", args);
                var clock = Stopwatch.StartNew();
                while (Lines() <= before && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(20);
            }
            // the game reads a change in its next frames; held inputs last several of them
            Thread.Sleep(200);
        }

        public void Click(int x, int y)
        {
            Do("mousemove", "--window", window, x.ToString(), y.ToString());
            Do("mousedown", "1");
            Do("mouseup", "1");
            // what the click opens (a question, the next scene) needs its frames
            Thread.Sleep(600);
        }
    }

    /// <summary>Asks a window to close as a window manager's close button does (WM_DELETE_WINDOW).</summary>
    static class XClose
    {
        const string X11 = "libX11.so.6";
        [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
        [DllImport(X11)] static extern IntPtr XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, bool onlyIfExists);
        [DllImport(X11)] static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr mask, byte[] ev);
        [DllImport(X11)] static extern int XSync(IntPtr display, bool discard);
        [DllImport(X11)] static extern IntPtr XSetErrorHandler(IntPtr handler);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        delegate int ErrorHandler(IntPtr display, IntPtr error);
        // kept alive while it may be called
        static readonly ErrorHandler ignore = (_, _) => 0;

        public static void Send(ulong window)
        {
            var d = XOpenDisplay(IntPtr.Zero);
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
                // the window may be gone already (the game ended by itself): Xlib's own handler of
                // the BadWindow that follows ends the whole process, every test of it with it
                var before = XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(ignore));
                try { XSync(d, false); }
                finally { XSetErrorHandler(before); }
            }
            finally { XCloseDisplay(d); }
        }
    }
}
