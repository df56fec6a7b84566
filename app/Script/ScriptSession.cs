using Thief.Game;
using Thief.Platform;

namespace Thief.App.Script;

/// <summary>
/// One script run on a set-up engine: trace, parse, drive, report. Returns the exit code:
/// 0 the script ran to its end, 2 a script error (one line "script:LINE: ..." on standard
/// error), 1 the game itself failed.
/// </summary>
public static class ScriptSession
{
    public const int Ok = 0, GameFailed = 1, ScriptFailed = 2;

    /// <summary>Parses and runs a script; a mistake in it is reported before anything runs (and before a trace is begun).</summary>
    public static int Run(Engine engine, string scriptText, Stream? traceStream, TextWriter stderr, bool hasWindow = false,
        Action<Engine, IGameDriver>? host = null)
    {
        List<ScriptCommand> commands;
        try { commands = ScriptParser.Parse(scriptText); }
        catch (ScriptError e)
        {
            stderr.WriteLine(e.Report);
            traceStream?.Dispose();
            return ScriptFailed;
        }
        return Run(engine, commands, traceStream, stderr, hasWindow, host);
    }

    /// <param name="host">Runs the frames; headless when null.</param>
    public static int Run(Engine engine, IReadOnlyList<ScriptCommand> commands, Stream? traceStream, TextWriter stderr, bool hasWindow = false,
        Action<Engine, IGameDriver>? host = null)
    {
        GameTrace? trace = traceStream == null ? null : new GameTrace(engine, new TraceWriter(traceStream, engine.Time));
        try
        {
            var runner = new ScriptRunner(engine, commands, stderr, hasWindow);
            try
            {
                if (host == null) HeadlessHost.Run(engine, runner);
                else host(engine, runner);
            }
            catch (ScriptError e) { return Fail(e); }
            catch (Exception e)
            {
                stderr.WriteLine(Describe(e));
                return GameFailed;
            }
            if (runner.Error != null) return Fail(runner.Error);
            trace?.WriteEnd();
            return Ok;
        }
        finally
        {
            // the last saves reach the disk before the run ends
            engine.Prefs.WaitForWrites();
            trace?.Writer.Dispose();
        }

        int Fail(ScriptError e)
        {
            stderr.WriteLine(e.Report);
            trace?.WriteEnd();
            return ScriptFailed;
        }
    }

    /// <summary>A content or scene problem is one clear line; anything else is a fault with its stack.</summary>
    public static string Describe(Exception e) => e is GameException ? "thief: " + e.Message : e.ToString();
}
