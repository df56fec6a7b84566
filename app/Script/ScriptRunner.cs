using System.Numerics;
using Thief.Game;
using Thief.Platform;

namespace Thief.App.Script;

/// <summary>
/// Drives the game from a script, one frame at a time: before each frame it carries out the
/// commands that take no time and sets the input of the next frame. Each command is one of the
/// player's <see cref="Verbs"/>, the same code a test calls; this class only reads the words
/// and puts the script line on what went wrong. The first scene loads with the first frame,
/// so set-up lines at the top (rig, pref-*) act before it.
/// </summary>
public sealed class ScriptRunner : IGameDriver
{
    public const int DefaultHoldFrames = Verbs.DefaultHoldFrames;
    public const int DefaultMaxTaps = Verbs.DefaultMaxTaps;
    public const int DefaultMaxFrames = Verbs.DefaultMaxFrames;

    readonly Engine engine;
    readonly Verbs verbs;
    readonly IReadOnlyList<ScriptCommand> commands;
    readonly TextWriter warnings;
    readonly bool hasWindow;
    readonly IEnumerator<bool> frames;
    /// <summary>The script line of every rigged value not yet known to be drawn, in draw order.</summary>
    readonly List<int> rigLines = new();
    IScreen? screen;
    bool done;

    /// <summary>The command being carried out (for messages).</summary>
    public ScriptCommand? Current { get; private set; }
    /// <summary>Set when the script stopped on a script error.</summary>
    public ScriptError? Error { get; private set; }
    /// <summary>True once every command has run.</summary>
    public bool Completed { get; private set; }

    public ScriptRunner(Engine engine, IReadOnlyList<ScriptCommand> commands, TextWriter warnings, bool hasWindow)
    {
        this.engine = engine;
        this.commands = commands;
        this.warnings = warnings;
        this.hasWindow = hasWindow;
        verbs = new Verbs(engine);
        engine.Random.onRigOutOfRange = RigOutOfRange;
        frames = Run().GetEnumerator();
    }

    public bool BeforeFrame(Engine e)
    {
        if (done) return false;
        try
        {
            if (frames.MoveNext()) return true;
            Completed = true;
            if (engine.Random.RiggedCount > 0)
                warnings.WriteLine($"script: warning: {engine.Random.RiggedCount} rigged value(s) were never drawn");
        }
        catch (ScriptError error)
        {
            Error = error;
        }
        catch (VerbError error)
        {
            Error = new ScriptError(Current?.Line ?? 0, error.Message);
        }
        done = true;
        return false;
    }

    public void AfterFrame(Engine e, IScreen? s) => screen = s;

    /// <summary>Runs the whole script without a window: every frame 1/60 s, as fast as possible.</summary>
    public void RunHeadless() => HeadlessHost.Run(engine, this);

    void RigOutOfRange(int value, int min, int maxExclusive)
    {
        int index = rigLines.Count - engine.Random.RiggedCount - 1;
        int line = index >= 0 && index < rigLines.Count ? rigLines[index] : Current?.Line ?? 0;
        throw new ScriptError(line, $"rig: the value {value} is outside the range of its draw, {min} to {maxExclusive - 1}");
    }

    IEnumerable<bool> Run()
    {
        // by index: the enumerator of an array seen as a list is made at run time
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            Current = c;
            foreach (var frame in Execute(c)) yield return frame;
        }
        Current = null;
    }

    // an empty array as a sequence would have its enumerator made at run time
    static IEnumerable<bool> NoFrames() { yield break; }

    /// <summary>The frames of one command; a command that takes no time acts here and gives none.</summary>
    IEnumerable<bool> Execute(ScriptCommand c)
    {
        switch (c.Name)
        {
            case "frames": return verbs.Frames(c.Int(0));
            case "tap": return verbs.Tap();
            case "taps": return verbs.Taps(c.Int(0));
            case "key":
                Keys.TryParse(c.Args[0], out var key);
                return verbs.Key(key, c.IntOr(1, 1));
            case "pad":
                Pads.TryParse(c.Args[0], out var button);
                return verbs.Pad(button, c.IntOr(1, 1));
            case "stick":
                ScriptParser.IsLean(c.Args[0], out var x);
                ScriptParser.IsLean(c.Args[1], out var y);
                return verbs.Stick(new Vector2(x, y), c.IntOr(2, 1));
            case "key-until":
                Keys.TryParse(c.Args[0], out var untilKey);
                return verbs.KeyUntil(untilKey, c.Args[1], c.IntOr(2, DefaultMaxTaps));
            case "pad-until":
                Pads.TryParse(c.Args[0], out var untilPad);
                return verbs.PadUntil(untilPad, c.Args[1], c.IntOr(2, DefaultMaxTaps));
            case "click": return verbs.Click(c.Args[0]);
            case "hold": return verbs.Hold(c.Args[0], c.Int(1));
            case "command": return verbs.Command(c.Args[0], c.IntOr(1, DefaultHoldFrames));
            case "yes": return verbs.Yes();
            case "no": return verbs.No();
            case "tap-until": return verbs.TapUntil(c.Args[0], c.IntOr(1, DefaultMaxTaps));
            case "wait-until-line": return verbs.WaitUntilLine(c.Args[0], c.IntOr(1, DefaultMaxFrames));
            case "wait-until-scene": return verbs.WaitUntilScene(c.Args[0], c.IntOr(1, DefaultMaxFrames));
            case "load": return verbs.Load(c.Args[0]);
            case "input":
            {
                var input = RecordedInput.Parse(c.Args.Skip(1).ToList(), out _)!;
                return verbs.Input(input.Keys, input.At, input.Down, input.Wheel, input.Pads, input.Stick, c.Int(0));
            }
            case "screenshot": Screenshot(c); return NoFrames();
            default: Act(c); return NoFrames();
        }
    }

    /// <summary>Commands that set the game's state directly, between frames.</summary>
    void Act(ScriptCommand c)
    {
        switch (c.Name)
        {
            case "give": verbs.Give(c.Args[0]); break;
            case "take": verbs.Take(c.Args[0]); break;
            case "enemy": verbs.Enemy(c.Args[0]); break;
            case "hp": verbs.Hp(c.Int(0)); break;
            case "pos": verbs.Pos(c.Int(0), c.Int(1)); break;
            case "face": verbs.Face((PlayerController.RayType)ScriptParser.DirectionOf(c.Args[0])); break;
            case "pref-int": verbs.PrefInt(c.Args[0], c.Int(1)); break;
            case "pref-str": verbs.PrefStr(c.Args[0], c.Args[1]); break;
            case "pref-del": verbs.PrefDel(c.Args[0]); break;
            case "at-load":
            {
                var seen = RecordedInput.Parse(c.Args, out _)!;
                verbs.AtLoad(seen.Keys, seen.At, seen.Down, seen.Pads, seen.Stick);
                break;
            }
            case "seed":
                // draws made in a frame already run could not be made again from it
                if (engine.Time.frameCount > 0) throw new ScriptError(c.Line, "seed: the first frame has run; a seed goes before it");
                verbs.Seed(c.Int(0));
                break;
            case "rig":
            {
                var values = new int[c.Args.Count];
                for (int i = 0; i < values.Length; i++) values[i] = c.Int(i);
                // values still waiting from earlier rig lines keep their lines
                rigLines.RemoveRange(0, rigLines.Count - engine.Random.RiggedCount);
                foreach (var _ in values) rigLines.Add(c.Line);
                verbs.Rig(values);
                break;
            }
            default:
                throw new ScriptError(c.Line, $"unknown command \"{c.Name}\"");
        }
    }

    void Screenshot(ScriptCommand c)
    {
        var path = c.Args[0];
        if (!hasWindow)
        {
            warnings.WriteLine($"script:{c.Line}: warning: screenshot {path} skipped: there is no window (headless)");
            return;
        }
        if (screen == null)
        {
            warnings.WriteLine($"script:{c.Line}: warning: screenshot {path} skipped: nothing has been drawn yet");
            return;
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        screen.SaveScreenshot(path);
    }
}
