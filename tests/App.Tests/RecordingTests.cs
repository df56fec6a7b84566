/*
 * Tests that a session's input can be written out as script lines and played back to the same
 * result. The early tests check single lines: input words that survive parsing and writing,
 * malformed lines, and where a seed may stand. The two session tests drive a game through Player,
 * which feeds scripted input frame by frame while an InputRecorder wraps it and writes the script.
 * That script then runs in a second game built with another seed, and the two traces must match.
 * The rest cover a press read during a scene load and the quoting of saved text.
 */
using System.Numerics;
using Thief.App.Script;
using Thief.Platform;

namespace Thief.App.Tests;

/// <summary>A recorded session: the input of every frame as script lines that replay it.</summary>
public class RecordingTests
{
    /// <summary>
    /// The test compares with Words() character for character, so the samples must be in the form
    /// Words() writes: a leading space before the first part, parts in the order keys, at, wheel,
    /// pad, stick, and numbers in a form that survives parsing. The empty string is a frame with no
    /// input.
    /// </summary>
    public static TheoryData<string> Inputs => new()
    {
        "",
        " keys up",
        " keys left,z,enter",
        " at 180 408",
        " at 180.25 -1 down",
        " at 0.1 3.3333333 down wheel -1",
        " pad a,down",
        " stick 0.70710677 -1",
        " keys x at 12 13 down wheel 2 pad start stick -0.25 0.5",
    };

    [Theory, MemberData(nameof(Inputs))]
    public void A_frames_input_reads_back_from_its_words_exactly(string words)
    {
        var input = RecordedInput.Parse(ScriptParser.Split(words, 1), out var problem);
        Assert.Null(problem);
        Assert.Equal(words, input!.Words());
    }

    /// <summary>
    /// Only the start of the report is compared, so a message may go on after the text given here.
    /// The prefix names the script line and then the verb that failed.
    /// </summary>
    [Theory]
    [InlineData("input 0", "script:1: input takes N")]
    [InlineData("input 3 keys up,nokey", "script:1: input: unknown key \"nokey\"")]
    [InlineData("input 3 at 1", "script:1: input: \"at\" is not keys")]
    [InlineData("input 3 at 1 y", "script:1: input: \"at 1 y\" is not a point")]
    [InlineData("input 3 pad q", "script:1: input: unknown pad button \"q\"")]
    [InlineData("input 3 stick 2 0", "script:1: input: \"stick 2 0\" is not a lean")]
    [InlineData("input 3 jump", "script:1: input: \"jump\" is not keys")]
    [InlineData("at-load wheel 1", "script:1: at-load: a load reads no wheel")]
    [InlineData("at-load keys zz", "script:1: at-load: unknown key \"zz\"")]
    public void A_malformed_input_line_is_a_script_error(string line, string message)
    {
        var e = Assert.Throws<ScriptError>(() => ScriptParser.Parse(line));
        Assert.StartsWith(message, e.Report);
    }

    [Fact]
    public void A_seed_after_the_first_frame_is_a_script_error()
    {
        var run = Harness.Run(World.Game(traced: false).First("StageSelect"), "frames 1\nseed 4\n");
        Assert.Equal(ScriptSession.ScriptFailed, run.ExitCode);
        Assert.Contains("script:2: seed: the first frame has run", run.Stderr);
    }

    [Fact]
    public void A_seed_line_plays_as_the_seed_option_does()
    {
        // the gang boss's moves are drawn: three turns of the sword and the herb
        const string script = "frames 1\nenemy 親分\nload Battle\ngive 鉄の剣\ngive 薬草\ngive 回復薬\ntap-until 自分のターン\n"
            + "command 鉄の剣\ntap-until 自分のターン\ncommand 薬草\ntap-until 自分のターン\ncommand 回復薬\ntap-until 自分のターン\n";
        // The head goes in front of the script because a seed line is refused once a frame has
        // run, and the script opens with one.
        RunResult Play(int seed, string head) => Harness.Run(World.Game(seed: seed, traced: false).First("Stage1"), head + script);
        var byOption = Play(77, "");
        // The game starts with seed 5, so the traces can only agree if the seed line replaces it
        // with 77.
        var byLine = Play(5, "seed 77\n");
        Assert.True(byOption.ExitCode == 0, byOption.Stderr);
        Assert.Equal(byOption.TraceLines, byLine.TraceLines);
        // and the seed is what made them alike
        Assert.Contains(Enumerable.Range(1, 8), s => !Play(s, "").TraceLines.SequenceEqual(byOption.TraceLines));
    }

    /// <summary>A stand-in for the window's input: the host sets each frame's input, then the driver sees it.</summary>
    sealed class Player(IEnumerable<Action<InputState>> frames) : IGameDriver
    {
        readonly IEnumerator<Action<InputState>> next = frames.GetEnumerator();
        public Engine? engine;

        public bool BeforeFrame(Engine e)
        {
            engine = e;
            // Running out of frames returns false, which ends the host's run. The input is set
            // here, before the recorder wrapped around this driver can note the frame.
            if (!next.MoveNext()) return false;
            next.Current(e.Input);
            return true;
        }

        public void AfterFrame(Engine e, IScreen? screen) { }
    }

    static IEnumerable<Action<InputState>> Session()
    {
        Action<InputState> At(float x, float y, bool down) => i => { i.ReleaseAllKeys(); i.SetPointer(new Vector2(x, y), down); };
        for (int f = 0; f < 30; f++) yield return At(180, 320, false);
        // the stage-1 button, then the Yes of its question
        for (int f = 0; f < 8; f++) yield return At(180, 408, true);
        // Releasing in the same place completes the click. The eight equal frames before it come
        // out as one script line with a count, "input 8 at 180 408 down".
        for (int f = 0; f < 10; f++) yield return At(180, 408, false);
        for (int f = 0; f < 8; f++) yield return At(118, 360, true);
        for (int f = 0; f < 90; f++) yield return At(118, 360, false);
        for (int n = 0; n < 6; n++)
        {
            for (int f = 0; f < 8; f++) yield return At(200, 200, true);
            for (int f = 0; f < 20; f++) yield return At(200, 200, false);
        }
        // Pad A is down for one frame in ten: f = 0, 10, 20 and 30. The lambda captures the loop
        // variable itself, not a copy, so it must run before the enumerator moves on, as
        // BeforeFrame does. Collecting these actions in a list first would make them all see f =
        // 40.
        for (int f = 0; f < 40; f++) yield return i => { i.ReleaseAllKeys(); i.SetKey(Key.Right, true); i.SetPad(Pad.A, f % 10 == 0); i.SetPointer(new Vector2(200, 200), false); };
        for (int f = 0; f < 30; f++) yield return i => { i.ReleaseAllKeys(); i.SetStick(new Vector2(0, -0.9f)); };
    }

    [Fact]
    public void A_recorded_session_replays_to_the_same_trace_from_the_same_saved_progress()
    {
        // The progress is stored before the game and recorder are made, so the script can open
        // with it as pref-str and pref-int lines.
        var prefs = new PreferenceStore();
        prefs.SetString("ID", "1234567890123456");
        prefs.SetInt("ItemQty", 3);
        var played = World.Game(prefs, seed: 9).First("StageSelect");
        var text = new StringWriter();
        // The recorder is told the seed separately, so it must be the one the game was built with,
        // or the replay would draw other numbers.
        var recorder = new InputRecorder(new Player(Session()), text, seed: 9);
        HeadlessHost.Run(played.engine, recorder);
        // The recorder is disposed before the text is read, so that whatever it still holds is
        // written.
        recorder.Dispose();
        played.End();
        var script = text.ToString();
        Assert.Contains("seed 9\n", script);
        Assert.Contains("pref-str ID 1234567890123456\n", script);
        Assert.Contains("pref-int ItemQty 3\n", script);
        Assert.Contains("input 8 at 180 408 down\n", script);
        Assert.Contains(" pad a", script);
        Assert.Contains(" stick 0 -0.9", script);
        // Shows that the clicks really reached the tutorial; otherwise two traces of an idle menu
        // could match and prove little.
        Assert.Contains(played.trace.Raw(), l => l.Contains("\"name\":\"Tutorial\""));

        // a fresh store and another seed: the script brings both
        var replayed = Harness.Run(World.Game(seed: 1, traced: false).First("StageSelect"), script);
        Assert.Equal(0, replayed.ExitCode);
        Assert.Equal(played.trace.Raw(), replayed.TraceLines);
    }

    [Fact]
    public void What_a_load_read_from_the_devices_is_recorded_and_replayed()
    {
        // the second click of a double click on the stage's Yes lands while the tutorial is building
        static IEnumerable<Action<InputState>> DoubleClick()
        {
            Action<InputState> At(float x, float y, bool down) => i => { i.ReleaseAllKeys(); i.SetPointer(new Vector2(x, y), down); };
            for (int f = 0; f < 10; f++) yield return At(180, 320, false);
            for (int f = 0; f < 4; f++) yield return At(180, 408, true);
            for (int f = 0; f < 6; f++) yield return At(180, 408, false);
            for (int f = 0; f < 4; f++) yield return At(118, 360, true);
            // One frame with the button up separates the two clicks. The load's own reading finds
            // it down, so the frame's input alone could not reproduce the session.
            yield return At(118, 360, false);
            for (int f = 0; f < 8; f++) yield return At(118, 360, true);
            for (int f = 0; f < 200; f++) yield return At(118, 360, false);
        }
        var played = World.Game(seed: 3).First("StageSelect");
        var text = new StringWriter();
        int loads = 0;
        // the window's own look at the devices: at the tutorial's load the button is down again
        played.engine.Input.refresh = () => { if (++loads == 2) played.engine.Input.SetPointer(new Vector2(118, 360), true); };
        var recorder = new InputRecorder(new Player(DoubleClick()), text, seed: 3);
        HeadlessHost.Run(played.engine, recorder);
        recorder.Dispose();
        played.End();
        var script = text.ToString();
        // The load's reading gets its own at-load line, apart from the input lines of the frames.
        Assert.Contains("at-load at 118 360 down\n", script);
        Assert.Contains(played.trace.Raw(), l => l.Contains("\"name\":\"Tutorial\""));

        var replayed = Harness.Run(World.Game(seed: 1, traced: false).First("StageSelect"), script);
        Assert.Equal(played.trace.Raw(), replayed.TraceLines);
    }

    /// <summary>
    /// Both cases send the same two frames, up and then down, and differ only in what the load
    /// read. With a press read at the load, the later press does not count as held; without one, it
    /// does.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_press_the_load_read_waits_for_its_release_in_the_replay_too(bool readAtLoad, bool heldAfter)
    {
        var w = World.Game(traced: false).Start("StageSelect");
        var p = new Vector2(118, 360);
        // The reading is handed over before the load is requested, so it is in place when the next
        // frame carries the load out.
        if (readAtLoad) w.verbs.AtLoad([], p, true, [], Vector2.Zero);
        w.engine.Scenes.LoadScene("Tutorial");
        // the frame of the load has the button up; the load itself found it down
        w.Run(w.verbs.Input([], p, false, 0, [], Vector2.Zero, 1));
        Assert.Equal("Tutorial", w.SceneName);
        w.Run(w.verbs.Input([], p, true, 0, [], Vector2.Zero, 1));
        Assert.Equal(heldAfter, w.engine.Input.pointerHeld);
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("two words", "\"two words\"")]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("#x", "\"#x\"")]
    [InlineData("", "\"\"")]
    public void A_saved_text_is_quoted_so_the_script_reads_it_back(string value, string word)
    {
        // Checked in both directions: the exact quoted form, then that splitting it gives back one
        // word equal to the value. Spaces, a leading # and empty text need the quotes, while inner
        // quotes and backslashes also gain a backslash. Plain text stays bare.
        Assert.Equal(word, InputRecorder.Quote(value));
        Assert.Equal([value], ScriptParser.Split(word, 1));
    }
}
