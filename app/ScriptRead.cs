using System.Runtime.ExceptionServices;
using System.Text;
using Thief.App.Script;

namespace Thief.App;

/// <summary>
/// The script file read and checked on a thread of its own, begun as soon as the command line is
/// known, so that with a window it is done while SDL's library loads and the workers start. Its
/// verdict is waited for before anything that shows or changes anything: a script's mistake is
/// still told first, and no window opens for it.
/// </summary>
internal sealed class ScriptRead
{
    readonly string path;
    readonly Thread thread;
    List<ScriptCommand>? commands;
    string? problem;
    ExceptionDispatchInfo? crash;
    bool told, started;

    ScriptRead(string path)
    {
        this.path = path;
        thread = new Thread(Read) { IsBackground = true, Name = "script read" };
    }

    /// <summary>Begins reading <paramref name="path"/>.</summary>
    public static ScriptRead Start(string path)
    {
        var read = new ScriptRead(path) { started = true };
        read.thread.Start();
        return read;
    }

    /// <summary>Reads it on the calling thread (no window to overlap with).</summary>
    public static ScriptRead Now(string path)
    {
        var read = new ScriptRead(path);
        read.Read();
        return read;
    }

    void Read()
    {
        try { commands = ScriptParser.Parse(File.ReadAllText(path, Encoding.UTF8)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"thief: cannot read the script {path}: {e.Message}";
        }
        catch (ScriptError e) { problem = e.Report; }
        catch (Exception e) { crash = ExceptionDispatchInfo.Capture(e); }
    }

    /// <summary>
    /// Waits for the verdict: the commands, or null once the script's mistake has been written to
    /// <paramref name="stderr"/> (the first time only). Anything else the read threw is thrown here.
    /// </summary>
    public List<ScriptCommand>? Wait(TextWriter stderr)
    {
        if (started) thread.Join();
        crash?.Throw();
        if (problem != null && !told)
        {
            told = true;
            stderr.WriteLine(problem);
        }
        return commands;
    }

    /// <summary>The read is over and the script is at fault.</summary>
    public bool Failed(TextWriter stderr) => Wait(stderr) == null;
}
