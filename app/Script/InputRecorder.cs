using System.Globalization;
using System.Text;
using Thief.Platform;

namespace Thief.App.Script;

/// <summary>
/// Writes what the player does in the window as a script that replays the same session
/// headless: the saved progress and the seed it started from, then the input of every frame,
/// frames alike written as one line. Written as it goes, so a session that crashed is kept
/// up to its last frame.
/// </summary>
public sealed class InputRecorder : IGameDriver, IDisposable
{
    readonly IGameDriver inner;
    readonly TextWriter output;
    readonly int seed;
    readonly string replayOptions;
    bool started;
    string? lastWords;
    int run;

    /// <param name="replayOptions">the options besides the script that the replay needs (a first scene, debug switches)</param>
    public InputRecorder(IGameDriver inner, TextWriter output, int seed, string replayOptions = "")
    {
        this.inner = inner;
        this.output = output;
        this.seed = seed;
        this.replayOptions = replayOptions;
    }

    public bool BeforeFrame(Engine engine)
    {
        if (!inner.BeforeFrame(engine)) return false;
        if (!started) Begin(engine);
        // the host has set this frame's input and runs the frame next
        var words = RecordedInput.Coming(engine.Input).Words();
        if (words == lastWords) run++;
        else
        {
            Flush();
            lastWords = words;
            run = 1;
        }
        return true;
    }

    public void AfterFrame(Engine engine, IScreen? screen) => inner.AfterFrame(engine, screen);

    void Begin(Engine engine)
    {
        started = true;
        // a window looks at the devices again when a scene loads; the replay must read the same
        var host = engine.Input.refresh;
        if (host != null) engine.Input.refresh = () => { host(); AtLoad(engine); };
        var extra = replayOptions.Length > 0 ? " " + replayOptions : "";
        output.WriteLine($"# a session recorded with --record on {DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} UTC; replay it with");
        output.WriteLine($"#   dotnet run --project app -- --headless --script THIS_FILE --save-dir EMPTY_DIR{extra} --trace TRACE");
        output.WriteLine($"seed {seed}");
        // the replay starts from the same saved progress
        foreach (var kv in engine.Prefs.Ints.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            output.WriteLine($"pref-int {Quote(kv.Key)} {kv.Value.ToString(CultureInfo.InvariantCulture)}");
        foreach (var kv in engine.Prefs.Strings.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            // a script line cannot hold a line break
            if (kv.Key.Any(char.IsControl) || kv.Value.Any(char.IsControl)) output.WriteLine($"# the saved text {Quote(kv.Key.Replace('\n', ' '))} cannot be written in a script");
            else output.WriteLine($"pref-str {Quote(kv.Key)} {Quote(kv.Value)}");
        }
        output.Flush();
    }

    /// <summary>
    /// A load in the frame just begun read the devices: that frame starts a run of its own,
    /// after a line saying what the load read.
    /// </summary>
    void AtLoad(Engine engine)
    {
        var now = RecordedInput.Coming(engine.Input) with { Wheel = 0 };
        var words = lastWords;
        if (words != null && run > 1)
        {
            run--;
            Flush();
        }
        else lastWords = null;
        output.WriteLine("at-load" + now.Words());
        output.Flush();
        lastWords = words;
        run = 1;
    }

    void Flush()
    {
        if (lastWords == null) return;
        output.WriteLine("input " + run.ToString(CultureInfo.InvariantCulture) + lastWords);
        output.Flush();
        lastWords = null;
    }

    /// <summary>A word of a script line, quoted when it must be.</summary>
    public static string Quote(string s)
    {
        if (s.Length > 0 && s.All(c => c is not (' ' or '\t' or '"' or '#' or '\\') && !char.IsControl(c))) return s;
        var sb = new StringBuilder("\"");
        foreach (var c in s)
        {
            if (c is '"' or '\\') sb.Append('\\');
            sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    public void Dispose()
    {
        Flush();
        output.Dispose();
    }
}
