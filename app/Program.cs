using System.Text;
using Thief.App.Script;
using Thief.Game;
using Thief.Platform;
using Thief.Platform.Desktop;

namespace Thief.App;

public static class Program
{
    public const string Title = "盗賊の大冒険";

    public static int Main(string[] args)
    {
        StartupLog.Mark("main");
#if !AHEAD_OF_TIME
        // THIEF_STARTUP_PROFILE=off: a start-up without the profile (to measure what it saves)
        if (StartupProfile.Wanted(args) && Environment.GetEnvironmentVariable("THIEF_STARTUP_PROFILE") != "off")
            StartupProfile.Start(StartupProfile.DefaultFolder(), StartupProfile.NameFor(AppContext.BaseDirectory));
#endif
        var (stdout, stderr) = StandardWriters();
        int code;
        // a run that ended before its first frame was on screen keeps no profile
        try { code = Run(args, stdout, stderr, wholeProcess: true); }
        finally { StartupProfile.Stop(keep: false); }
        StartupLog.Mark("end");
        StartupLog.Flush(stderr);
        SceneTimes.Flush(stderr);
        stdout.Flush();
        stderr.Flush();
        return code;
    }

    /// <summary>
    /// UTF-8 writers on standard output and error. Elsewhere than Windows they write to the two
    /// descriptors directly: setting up the console (terminal database, signal handling) costs
    /// a good part of the start-up and gives a program that never reads the terminal nothing.
    /// </summary>
    static (TextWriter stdout, TextWriter stderr) StandardWriters()
    {
        if (OperatingSystem.IsWindows())
        {
            try { Console.OutputEncoding = Encoding.UTF8; }
            catch (IOException) { }
            return (Console.Out, Console.Error);
        }
        return (new DescriptorWriter(1), new DescriptorWriter(2));
    }

    /// <summary>The whole program: options, set-up, the host, the exit code.</summary>
    /// <param name="wholeProcess">the run is the process's own (its entry point): settings of the whole runtime are its to make</param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, bool wholeProcess = false)
    {
        AppOptions options;
        try { options = OptionParser.Parse(args); }
        catch (UsageException e)
        {
            stderr.WriteLine("thief: " + e.Message);
            return ScriptSession.ScriptFailed;
        }
        if (options.Help)
        {
            stdout.Write(OptionParser.Usage());
            return ScriptSession.Ok;
        }

        // a script is read and checked first: its mistakes cost no start-up and no window, and are
        // told before any other problem. With a window it is read on a thread of its own while the
        // window's libraries load; every path below waits for its verdict before it tells or begins anything.
        ScriptRead? read = options.ScriptPath == null ? null
            : options.Headless ? ScriptRead.Now(options.ScriptPath) : ScriptRead.Start(options.ScriptPath);
        bool ScriptBad() => read != null && read.Failed(stderr);
        if (options.Headless && ScriptBad()) return ScriptSession.ScriptFailed;
        if (options.Headless && wholeProcess) HeadlessGarbage.LeaveUncollected();

        // a recording replays only from the seed it was made with
        if (options.RecordPath != null) options.Seed ??= Random.Shared.Next();
        StartupLog.Mark("options and script");
        string content;
        try { content = options.ContentDir != null ? Path.GetFullPath(options.ContentDir) : GameSetup.FindContent(); }
        catch (GameException e)
        {
            if (ScriptBad()) return ScriptSession.ScriptFailed;
            stderr.WriteLine("thief: " + e.Message);
            return ScriptSession.GameFailed;
        }
        if (options.Check) return ScriptBad() ? ScriptSession.ScriptFailed : CheckContent(content, stdout, stderr);
        if (options.SceneGiven && Directory.Exists(content) && !SceneChecker.SceneNames(content).Contains(options.Scene, StringComparer.Ordinal))
        {
            if (ScriptBad()) return ScriptSession.ScriptFailed;
            stderr.WriteLine($"thief: --scene: no scene \"{options.Scene}\" in {Path.Combine(content, "scenes")} (see --help)");
            return ScriptSession.ScriptFailed;
        }

        // with a window, the engine is made on a worker while the window and its devices open
        Engine Make(bool onWorker) => GameSetup.CreateEngine(options, content, stderr, onWorker);
        DesktopWindow? window = null;
        GameException? noWindow = null;
        if (!options.Headless)
        {
            // SDL starts only once the script is known to be good
            static void Rejected() => throw new ScriptRejected();
            try { window = WindowHost.Open(options, content, () => Make(onWorker: true), scripted: read != null, stderr, recording: options.RecordPath != null, beforeWindow: () => { if (ScriptBad()) Rejected(); }); }
            catch (ScriptRejected) { return ScriptSession.ScriptFailed; }
            catch (GameException e) { noWindow = e; }
            // a window that could not open is told only after the script's own mistakes
            if (window == null && ScriptBad()) return ScriptSession.ScriptFailed;
        }
        var script = read?.Wait(stderr);
        try
        {
            Engine engine;
            try { engine = window != null ? window.Engine.GetAwaiter().GetResult() : Make(onWorker: false); }
            catch (GameException e)
            {
                // a problem of the game's own files is told before one of the display
                stderr.WriteLine("thief: " + e.Message);
                return ScriptSession.GameFailed;
            }
            StartupLog.Mark("engine");
            return Session(engine, options, content, script, stderr, (_, d) =>
            {
                if (noWindow != null) throw noWindow;
                window!.Run(d);
            });
        }
        finally { window?.Dispose(); }
    }

    /// <summary>--check: the content check the test suite runs, one problem a line on standard output.</summary>
    static int CheckContent(string content, TextWriter stdout, TextWriter stderr)
    {
        if (!Directory.Exists(content))
        {
            stderr.WriteLine($"thief: the content folder is missing: {content}");
            return ScriptSession.GameFailed;
        }
        var problems = SceneChecker.CheckContent(content, GameSetup.Registry);
        foreach (var p in problems) stdout.WriteLine(p);
        stderr.WriteLine(problems.Count == 0 ? $"thief: {content}: no problems" : $"thief: {content}: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}");
        return problems.Count == 0 ? ScriptSession.Ok : ScriptSession.GameFailed;
    }

    /// <summary>The trace is opened, then the script or the player drives the engine.</summary>
    static int Session(Engine engine, AppOptions options, string content, List<ScriptCommand>? script, TextWriter stderr,
        Action<Engine, IGameDriver> windowed)
    {
        Stream? trace = null;
        if (options.TracePath != null)
        {
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(options.TracePath));
                if (folder != null) Directory.CreateDirectory(folder);
                trace = new FileStream(options.TracePath, FileMode.Create, FileAccess.Write, FileShare.Read);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"thief: cannot write the trace {options.TracePath}: {e.Message}");
                return ScriptSession.ScriptFailed;
            }
        }

        if (script != null)
            return ScriptSession.Run(engine, script, trace, stderr, hasWindow: !options.Headless, options.Headless ? null : windowed);
        return Play(engine, options, content, trace, stderr, windowed);
    }

    /// <summary>The options a replay of a recording needs besides its script: those that change what the session is.</summary>
    internal static string ReplayOptions(AppOptions o)
    {
        var parts = new List<string>();
        if (o.Scene != "StageSelect") parts.Add("--scene " + InputRecorder.Quote(o.Scene));
        if (o.Cheat != null) parts.Add("--cheat " + InputRecorder.Quote(o.Cheat.Text));
        if (o.ContentDir != null) parts.Add("--content " + InputRecorder.Quote(o.ContentDir));
        return string.Join(" ", parts);
    }

    /// <summary>
    /// The player at the window (or, in tests, a stand-in for it); the trace, if asked for,
    /// records the session.
    /// </summary>
    internal static int Play(Engine engine, AppOptions options, string content, Stream? traceStream, TextWriter stderr,
        Action<Engine, IGameDriver>? window = null)
    {
        var trace = traceStream == null ? null : new GameTrace(engine, new TraceWriter(traceStream, engine.Time));
        IGameDriver driver = new PlayDriver();
        InputRecorder? recorder = null;
        if (options.RecordPath != null)
        {
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(options.RecordPath));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                var file = new StreamWriter(options.RecordPath, false, new UTF8Encoding(false));
                driver = recorder = new InputRecorder(driver, file, options.Seed ?? 0, ReplayOptions(options));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"thief: cannot write the recording {options.RecordPath}: {e.Message}");
                trace?.Writer.Dispose();
                return ScriptSession.ScriptFailed;
            }
        }
        try
        {
            if (window != null) window(engine, driver);
            else WindowHost.Run(engine, options, content, driver, scripted: false, stderr);
        }
        catch (Exception e)
        {
            stderr.WriteLine(ScriptSession.Describe(e));
            engine.Prefs.WaitForWrites();
            recorder?.Dispose();
            trace?.Writer.Dispose();
            return ScriptSession.GameFailed;
        }
        // the game saves at its own moments; a value set since (the stage-2 unlock) is kept on quitting too
        engine.Prefs.Flush();
        recorder?.Dispose();
        trace?.WriteEnd();
        trace?.Writer.Dispose();
        return ScriptSession.Ok;
    }
}

/// <summary>The script was found at fault (and that told) while the window was being opened: it opens no further.</summary>
sealed class ScriptRejected : Exception;

/// <summary>The player's own input drives the game: run until the window closes.</summary>
public sealed class PlayDriver : IGameDriver
{
    public bool BeforeFrame(Engine engine) => true;

    public void AfterFrame(Engine engine, IScreen? screen) { }
}

/// <summary>
/// UTF-8 text to an open file descriptor, written at once; the stream is made on the first
/// write, so a run that says nothing pays nothing for it. Safe from several threads.
/// </summary>
internal sealed class DescriptorWriter(int fd) : TextWriter
{
    readonly Lazy<StreamWriter> inner = new(() =>
        new StreamWriter(new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: false), FileAccess.Write, bufferSize: 0),
            new UTF8Encoding(false)) { AutoFlush = true });

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value) { lock (inner) inner.Value.Write(value); }

    public override void Write(char[] buffer, int index, int count) { lock (inner) inner.Value.Write(buffer, index, count); }

    public override void Write(string? value) { lock (inner) inner.Value.Write(value); }

    public override void WriteLine(string? value) { lock (inner) inner.Value.WriteLine(value); }

    public override void Flush()
    {
        if (!inner.IsValueCreated) return;
        lock (inner) inner.Value.Flush();
    }
}
