using System.Text;
using Thief.App.Script;
using Thief.Platform;

namespace Thief.App;

public static class Program
{
    public const string Title = "盗賊の大冒険";

    public static int Main(string[] args)
    {
        try { Console.OutputEncoding = Encoding.UTF8; }
        catch (IOException) { }
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>The whole program: options, set-up, the host, the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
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

        // a script is read and checked first: its mistakes cost no start-up and no window
        List<ScriptCommand>? script = null;
        if (options.ScriptPath != null)
        {
            try { script = ScriptParser.Parse(File.ReadAllText(options.ScriptPath, Encoding.UTF8)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"thief: cannot read the script {options.ScriptPath}: {e.Message}");
                return ScriptSession.ScriptFailed;
            }
            catch (ScriptError e)
            {
                stderr.WriteLine(e.Report);
                return ScriptSession.ScriptFailed;
            }
        }

        Engine engine;
        string content;
        try
        {
            content = options.ContentDir != null ? Path.GetFullPath(options.ContentDir) : GameSetup.FindContent();
            engine = GameSetup.CreateEngine(options, content, stderr);
        }
        catch (GameException e)
        {
            stderr.WriteLine("thief: " + e.Message);
            return ScriptSession.GameFailed;
        }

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
        {
            Action<Engine, IGameDriver>? host = options.Headless ? null : (e, d) => WindowHost.Run(e, options, content, d, scripted: true, stderr);
            return ScriptSession.Run(engine, script, trace, stderr, hasWindow: !options.Headless, host);
        }
        return Play(engine, options, content, trace, stderr);
    }

    /// <summary>
    /// The player at the window (or, in tests, a stand-in for it); the trace, if asked for,
    /// records the session.
    /// </summary>
    internal static int Play(Engine engine, AppOptions options, string content, Stream? traceStream, TextWriter stderr,
        Action<Engine, IGameDriver>? window = null)
    {
        var trace = traceStream == null ? null : new ScriptTrace(engine, new TraceWriter(traceStream, engine.Time));
        var driver = new PlayDriver();
        try
        {
            if (window != null) window(engine, driver);
            else WindowHost.Run(engine, options, content, driver, scripted: false, stderr);
        }
        catch (Exception e)
        {
            stderr.WriteLine(ScriptSession.Describe(e));
            trace?.Writer.Dispose();
            return ScriptSession.GameFailed;
        }
        // the game saves at its own moments; a value set since (the stage-2 unlock) is kept on quitting too
        engine.Prefs.Flush();
        trace?.WriteEnd();
        trace?.Writer.Dispose();
        return ScriptSession.Ok;
    }
}

/// <summary>The player's own input drives the game: run until the window closes.</summary>
public sealed class PlayDriver : IGameDriver
{
    public bool BeforeFrame(Engine engine) => true;

    public void AfterFrame(Engine engine, IScreen? screen) { }
}
