/*
 * Runs short command scripts against small scenes built in code and checks what each run leaves
 * behind. Harness.Run takes a scene builder and a script, and returns the exit code, the error
 * lines, the traced events, the final state and the engine. Probe callbacks and PressRecorder
 * components sit inside the scene and note the frames in which input arrived, so tests can compare
 * them with the script's own timing. The builder runs only when the first frame loads the scene,
 * so variables it fills are read after the run. Exit code 0 is a finished script, 2 an error tied
 * to a script line, and 1 a failure of the game itself.
 */
using System.Collections;
using System.Numerics;
using Thief.Game;
using Thief.Platform;

namespace Thief.App.Tests;

/// <summary>
/// Frames count from 0, so "frames 1" runs frame 0 and the next command acts in frame 1. Many
/// scripts open with it because controls exist only after that first frame. The numbers expected
/// below are sums of such spans, so a change to one command's length shifts several tests.
/// </summary>
public class CommandTests
{
    /// <summary>
    /// The second value is frameCount after the script, which equals the number of frames run. A
    /// press adds one frame for letting go: "hold Button 5" is 1 + 5 + 1 = 7, and "command" without
    /// a number holds for 6, giving 1 + 6 + 1 = 8. A screenshot takes no frame, so the scene does
    /// not even load in that case.
    /// </summary>
    [Theory]
    [InlineData("frames 5", 5)]
    [InlineData("frames 0", 0)]
    [InlineData("tap", 2)]
    [InlineData("taps 3", 6)]
    [InlineData("key up 4", 4)]
    [InlineData("frames 2\nkey a\nframes 1", 4)]
    [InlineData("frames 1\nhold Button 5", 7)]
    [InlineData("frames 1\nclick Button", 3)]
    [InlineData("frames 1\ncommand 薬草", 8)]
    [InlineData("frames 1\ncommand 薬草 30", 32)]
    [InlineData("screenshot out.png", 0)]
    public void Each_command_lets_its_frames_pass(string script, long frames)
    {
        var r = Harness.Run(e =>
        {
            var canvas = Harness.Canvas(e);
            Harness.Button(e, "Button", canvas.transform, 100, 100, 50, 50, () => { });
            // The row needs its label as a child, because "command 薬草" looks for the text " ・ 薬草"
            // and not for an object name.
            var row = Harness.Rect(e, "Row", canvas.transform, 0, 300, 360, 40);
            row.AddComponent<PressRecorder>();
            Harness.Text(e, "Label", row.transform, " ・ 薬草");
        }, script);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(frames, r.Engine.Time.frameCount);
    }

    /// <summary>
    /// The preference and the rigged value must be in place before frame 0, since onStart reads
    /// both during the load.
    /// </summary>
    [Fact]
    public void The_first_scene_loads_with_the_first_frame_so_setup_lines_act_before_it()
    {
        // -1 can come from neither source here, so a probe that never started would fail the
        // checks.
        int seen = -1, drawn = -1;
        var r = Harness.Run(e =>
        {
            var p = e.CreateObject("Reader").AddComponent<Probe>();
            p.onStart = x => { seen = x.engine.Prefs.GetInt("Tutorial"); drawn = x.engine.Random.Range(0, 10); };
        }, "pref-int Tutorial 1\nrig 7\nframes 1");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(1, seen);
        Assert.Equal(7, drawn);
        Assert.Equal("Test", r.State.GetProperty("scene").GetString());
    }

    /// <summary>
    /// Only commands that let frames pass trigger the load. The builder is therefore never called,
    /// no scene event is traced and the state's scene name stays empty, while the preference is
    /// still written.
    /// </summary>
    [Fact]
    public void A_script_without_time_never_loads_the_first_scene()
    {
        var r = Harness.Run(e => e.CreateObject("X"), "pref-str ID 1234567890123456");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(0, r.Engine.Time.frameCount);
        Assert.Empty(r.Of("scene"));
        Assert.Equal("", r.State.GetProperty("scene").GetString());
        Assert.Equal("1234567890123456", r.State.GetProperty("prefs").GetProperty("ID").GetString());
    }

    [Theory]
    [InlineData("click Button")]
    [InlineData("hold Button 2")]
    [InlineData("command 薬草")]
    [InlineData("no")]
    public void Nothing_can_be_pressed_before_the_first_frame_has_loaded_the_scene(string command)
    {
        // The builder would provide the button, but it has not run yet. The command must fail with
        // its own message and must not run a frame to make the scene appear.
        var r = Harness.Run(e => Harness.Button(e, "Button", Harness.Canvas(e).transform, 0, 0, 50, 50, () => { }), command);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no scene has loaded yet", Assert.Single(r.StderrLines));
        Assert.Equal(0, r.Engine.Time.frameCount);
    }

    [Fact]
    public void Tap_presses_once_where_no_control_is_and_lets_go_on_the_next_frame()
    {
        // Presses and releases are kept as frame numbers, so a press seen twice or a release in
        // the wrong frame shows up in the lists.
        var presses = new List<long>();
        var releases = new List<long>();
        int clicks = 0;
        var r = Harness.Run(e =>
        {
            var canvas = Harness.Canvas(e);
            // a control over most of the screen: the tap must find the free part
            Harness.Button(e, "Big", canvas.transform, 0, 0, 360, 600, () => clicks++);
            var p = e.CreateObject("Watch").AddComponent<Probe>();
            p.onUpdate = x =>
            {
                // The pressed and released flags must each be true for one frame only; a flag that
                // lasted longer would add extra entries here.
                if (x.engine.Input.PointerPressed) presses.Add(x.engine.Time.frameCount);
                if (x.engine.Input.PointerReleased) releases.Add(x.engine.Time.frameCount);
            };
        }, "frames 1\ntap\ntaps 2");
        Assert.Equal(0, r.ExitCode);
        // Frame 0 belongs to "frames 1". The single tap then presses in 1 and releases in 2, and
        // "taps 2" uses 3 and 4, then 5 and 6.
        Assert.Equal([1, 3, 5], presses);
        Assert.Equal([2, 4, 6], releases);
        // Zero clicks proves that the taps landed outside "Big".
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Taps_are_seen_by_a_sequence_waiting_for_a_tap()
    {
        int taps = 0;
        var r = Harness.Run(e =>
        {
            var p = e.CreateObject("Waiter").AddComponent<Probe>();
            p.sequence = _ => Loop();
            IEnumerator Loop()
            {
                // The loop waits again straight after each tap, so one tap counted twice, or one
                // lost between two waits, would change the total of 4.
                while (true)
                {
                    yield return Wait.Tap;
                    taps++;
                }
            }
        }, "frames 1\ntaps 4");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(4, taps);
    }

    /// <summary>
    /// Two "key" commands for the same key in a row must count as two presses, although no frame
    /// lies between them in which the key is up.
    /// </summary>
    [Fact]
    public void Key_is_pressed_in_its_first_frame_and_held_through_the_rest()
    {
        var log = new List<(long frame, bool down, bool held)>();
        var fixedDowns = new List<long>();
        var r = Harness.Run(e =>
        {
            var p = e.CreateObject("Keys").AddComponent<Probe>();
            p.onUpdate = x => log.Add((x.engine.Time.frameCount, x.engine.Input.GetKeyDown(Key.A), x.engine.Input.GetKey(Key.A)));
            // Physics steps do not run once per frame, so what they see of a press is recorded
            // apart from what onUpdate sees.
            p.onFixed = x => { if (x.engine.Input.GetKeyDown(Key.A)) fixedDowns.Add(x.engine.Time.frameCount); };
        }, "key a 3\nkey a 1\nframes 1\nkey z 2");
        Assert.Equal(0, r.ExitCode);
        // "key a 3" covers frames 0 to 2 with the down flag in 0 only. "key a 1" is frame 3 and
        // raises the flag again. Frames 5 and 6 hold another key, which must not show as A.
        Assert.Equal(
            [(0, true, true), (1, false, true), (2, false, true), (3, true, true), (4, false, false), (5, false, false), (6, false, false)],
            log);
        // physics steps see both presses of A, also the back-to-back one
        Assert.Equal(2, fixedDowns.Count);
    }

    [Fact]
    public void A_press_in_a_frame_without_a_physics_step_waits_for_the_next_step()
    {
        // The frames with a physics step are recorded too, because the test means something only
        // if the press falls in a frame without one.
        var stepFrames = new List<long>();
        var fixedDowns = new List<long>();
        var r = Harness.Run(e =>
        {
            var p = e.CreateObject("Keys").AddComponent<Probe>();
            p.onFixed = x =>
            {
                stepFrames.Add(x.engine.Time.frameCount);
                if (x.engine.Input.GetKeyDown(Key.A)) fixedDowns.Add(x.engine.Time.frameCount);
            };
        }, "frames 6\nkey a 1\nframes 3");
        Assert.Equal(0, r.ExitCode);
        // at 60 frames a second frame 6 runs no physics step; its press reaches the step of frame 7
        Assert.DoesNotContain(6L, stepFrames);
        // "frames 6" runs 0 to 5, so the key is down in frame 6 alone. The step in frame 7 must
        // still see the press, and later steps must not see it again.
        Assert.Equal([7L], fixedDowns);
    }

    [Fact]
    public void Click_presses_the_centre_of_the_first_shown_control_of_that_name()
    {
        var clicked = new List<string>();
        // Null until a press is seen, so a click that never arrived cannot pass for one at some
        // position.
        Vector2? at = null;
        var r = Harness.Run(e =>
        {
            var canvas = Harness.Canvas(e);
            // The hidden button comes first and shares the name, so a search that ignored
            // visibility would pick it. The third one checks that the earlier of two shown
            // controls wins.
            var hidden = Harness.Button(e, "Start", canvas.transform, 0, 0, 40, 40, () => clicked.Add("hidden"));
            hidden.SetActive(false);
            Harness.Button(e, "Start", canvas.transform, 100, 200, 80, 40, () => clicked.Add("shown"));
            Harness.Button(e, "Start", canvas.transform, 200, 300, 80, 40, () => clicked.Add("second"));
            var p = e.CreateObject("Watch").AddComponent<Probe>();
            p.onUpdate = x => { if (x.engine.Input.PointerPressed) at = x.engine.Input.pointerPosition; };
        }, "frames 1\nclick Start");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(["shown"], clicked);
        // The centre is the corner plus half the size: 100 + 80 / 2 = 140 and 200 + 40 / 2 = 220.
        Assert.Equal(new Vector2(140, 220), at);
    }

    [Theory]
    [InlineData("frames 1\nclick Missing", 2, "no shown control named \"Missing\"")]
    [InlineData("frames 1\n\nhold Hidden 3", 3, "no shown control named \"Hidden\"")]
    [InlineData("frames 1\ncommand 鉄の剣", 2, "no shown row labelled \" ・ 鉄の剣\"")]
    public void A_control_that_is_not_shown_is_a_script_error(string script, int line, string message)
    {
        var r = Harness.Run(e =>
        {
            var canvas = Harness.Canvas(e);
            Harness.Button(e, "Hidden", canvas.transform, 0, 0, 40, 40, () => { }).SetActive(false);
        }, script);
        Assert.Equal(2, r.ExitCode);
        var err = Assert.Single(r.StderrLines);
        Assert.StartsWith($"script:{line}: ", err);
        Assert.Contains(message, err);
        // A script error still closes the trace with its "end" event, so a reader of the trace can
        // rely on it after exit code 2.
        Assert.Equal("end", r.Events[^1].GetProperty("e").GetString());
    }

    [Fact]
    public void Hold_keeps_the_pointer_down_for_its_frames_and_then_lets_go()
    {
        // Filled by the builder while the script runs, so it is null until then.
        PressRecorder? rec = null;
        var r = Harness.Run(e =>
        {
            var canvas = Harness.Canvas(e);
            var go = Harness.Rect(e, "Pad", canvas.transform, 0, 500, 100, 100);
            go.AddComponent<Image>();
            rec = go.AddComponent<PressRecorder>();
        }, "frames 2\nhold Pad 10");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal([2], rec!.downs);
        // The press comes in frame 2, the pointer stays down through frame 11, and the release is
        // seen in frame 12, which is 2 + 10.
        Assert.Equal([12], rec.ups);
    }

    [Fact]
    public void Command_holds_the_row_whose_label_names_the_item()
    {
        PressRecorder? sword = null, herb = null;
        var r = Harness.Run(e =>
        {
            var canvas = Harness.Canvas(e);
            var list = Harness.Rect(e, "List", canvas.transform, 0, 300, 360, 200);
            GameObject Row(string label, float y)
            {
                // The rows all carry the object name "Button", so only the label text can tell
                // them apart.
                var row = Harness.Rect(e, "Button", list.transform, 0, y, 360, 40);
                row.AddComponent<Image>();
                Harness.Text(e, "Text", row.transform, label);
                return row;
            }
            sword = Row(" ・ 鉄の剣", 0).AddComponent<PressRecorder>();
            herb = Row(" ・ 薬草", 40).AddComponent<PressRecorder>();
            Row(" ・ 盗む", 80).AddComponent<PressRecorder>();
        }, "frames 1\ncommand 薬草\ncommand 鉄の剣 40");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal([1], herb!.downs);
        // The default hold is 6 frames: down in 1, up in 7. The next command starts in frame 8,
        // and its 40 frames put the release in 48.
        Assert.Equal([7], herb.ups);
        Assert.Equal([8], sword!.downs);
        Assert.Equal([48], sword.ups);
    }

    [Theory]
    [InlineData("yes", "yes")]
    [InlineData("no", "no")]
    public void Yes_and_no_click_the_buttons_of_the_field_message_window(string command, string expected)
    {
        var answers = new List<string>();
        var r = Harness.Run(e =>
        {
            var (window, _, _) = Harness.MessageWindow(e, () => answers.Add("yes"), () => answers.Add("no"));
            // The window starts hidden, and its buttons count as shown only once it is active.
            window.SetActive(true);
        }, "frames 1\n" + command);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal([expected], answers);
    }

    [Theory]
    [InlineData(false, "the Yes button is not shown")]
    [InlineData(true, "there is no \"Message\" window")]
    public void Yes_without_a_shown_window_is_a_script_error(bool noMessage, string message)
    {
        // The two cases tell apart a window that exists but is hidden and a scene that has none;
        // each has its own message.
        var r = Harness.Run(e => { if (!noMessage) Harness.MessageWindow(e); }, "frames 1\nyes");
        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"script:2: yes: {message}", Assert.Single(r.StderrLines));
    }

    /// <summary>A battle: each tap shows the next line of "Information/Text".</summary>
    static void Battle(Engine e, params string[] lines)
    {
        var info = Harness.Canvas(e, "Information");
        var text = Harness.Text(e, "Text", info.transform);
        var p = e.CreateObject("Battle").AddComponent<Probe>();
        p.sequence = _ => Show();
        IEnumerator Show()
        {
            foreach (var line in lines)
            {
                // A line appears one frame after the tap that ended the one before. The first is
                // set in frame 1 after "frames 1", and a tap's second frame is just long enough
                // for the next line to show.
                yield return null;
                text.text = line;
                yield return Wait.Tap;
            }
            // After the last line is tapped away the box is empty, so a command that taps too
            // often finds nothing to match.
            text.text = "";
        }
    }

    [Fact]
    public void Tap_until_taps_until_the_battle_line_shows_the_text()
    {
        var r = Harness.Run(e => Battle(e, "門番が現れた", "自分のターン", "盗賊の攻撃", "門番に10のダメージを与えた"),
            "frames 1\ntap-until ダメージ\ntap-until ダメージ");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("門番に10のダメージを与えた", r.Engine.Find("Information/Text")!.GetComponent<Text>()!.text);
        // the first line shows after the input of frame 1, so that frame's tap is not its tap;
        // then three taps of two frames each, and none for the second command
        Assert.Equal(9, r.Engine.Time.frameCount);
    }

    [Fact]
    public void Tap_until_gives_up_after_its_taps()
    {
        // Five lines for three taps keep the battle from running out first. The frame count is 1 +
        // 3 * 2 = 7, so no further tap is made after the limit.
        var r = Harness.Run(e => Battle(e, "a", "b", "c", "d", "e"), "frames 1\ntap-until 勝利 3");
        Assert.Equal(2, r.ExitCode);
        var err = Assert.Single(r.StderrLines);
        Assert.StartsWith("script:2: tap-until: no line with \"勝利\" after 3 taps", err);
        Assert.Equal(7, r.Engine.Time.frameCount);
    }

    [Fact]
    public void The_field_text_box_counts_only_while_its_window_is_shown()
    {
        // a treasure leaves its last line in the hidden box
        var r = Harness.Run(e =>
        {
            // The box already holds the awaited words while its window is hidden, so a match that
            // looked at the text alone would succeed at once.
            var (window, name, box) = Harness.MessageWindow(e);
            box.text = "<color=aqua>薬草</color>を見つけた。";
            var p = e.CreateObject("Later").AddComponent<Probe>();
            p.sequence = _ => Open();
            IEnumerator Open()
            {
                // Half a second is about 30 frames, well after the 10 frames of the wait, so the
                // window is still closed when the command gives up.
                yield return Wait.Seconds(0.5f);
                name.text = "町人";
                window.SetActive(true);
                box.text = "こんにちは";
            }
        }, "frames 1\nwait-until-line 見つけた 10");
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("script:2: wait-until-line: no line with \"見つけた\" after 10 frames", r.StderrLines[0]);
    }

    [Fact]
    public void Wait_until_line_waits_for_the_field_box_and_matches_what_the_player_reads()
    {
        var r = Harness.Run(e =>
        {
            var (window, name, box) = Harness.MessageWindow(e);
            var p = e.CreateObject("Later").AddComponent<Probe>();
            p.sequence = _ => Open();
            IEnumerator Open()
            {
                yield return Wait.Seconds(0.5f);
                name.text = "町人";
                window.SetActive(true);
                // The window opens one frame before its text is set, so the wait must go on past
                // an open window without the words.
                yield return null;
                // The awaited "薬草を盗んだ" does not occur in this raw string, since a closing colour
                // tag stands between 薬草 and を. It matches only once the tags are taken out.
                box.text = "<color=aqua>薬草</color>を盗んだ。";
            }
        }, "wait-until-line 薬草を盗んだ");
        Assert.Equal(0, r.ExitCode);
        // the text is set in frame 31; the wait sees it before frame 32
        Assert.Equal(32, r.Engine.Time.frameCount);
    }

    /// <summary>
    /// The loader asks for "Next" in the frame whose number equals framesBeforeLoad. Tests that
    /// must not see this load pass a number beyond the frames they run.
    /// </summary>
    static CodeScenes TwoScenes(int framesBeforeLoad) => new CodeScenes()
        .Add("Test", e =>
        {
            var p = e.CreateObject("Loader").AddComponent<Probe>();
            p.onUpdate = x => { if (x.engine.Time.frameCount == framesBeforeLoad) x.engine.Scenes.LoadScene("Next"); };
        })
        .Add("Next", e => e.CreateObject("Thing"));

    [Fact]
    public void Wait_until_scene_waits_for_the_load()
    {
        var r = Harness.Run(TwoScenes(30), "wait-until-scene Next");
        Assert.Equal(0, r.ExitCode);
        // The request in frame 30 is carried out within that frame, and the wait ends before frame
        // 31 runs, so 31 frames (0 to 30) have passed.
        Assert.Equal(31, r.Engine.Time.frameCount);
        Assert.Equal(["Test", "Next"], r.Of("scene").Select(x => x.GetProperty("name").GetString()));
        Assert.Equal(30, r.Of("scene")[1].GetProperty("f").GetInt32());
    }

    [Fact]
    public void Wait_until_scene_counts_a_load_that_came_during_the_command_before()
    {
        // The load comes in frame 3, inside "frames 10". The wait is met at once and takes no
        // frame: 10 + 0 + 1 = 11.
        var r = Harness.Run(TwoScenes(3), "frames 10\nwait-until-scene Next\nframes 1");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(11, r.Engine.Time.frameCount);
    }

    [Fact]
    public void Wait_until_scene_gives_up_after_its_frames()
    {
        var r = Harness.Run(TwoScenes(100), "wait-until-scene Next 50");
        Assert.Equal(2, r.ExitCode);
        Assert.Equal("script:1: wait-until-scene: \"Next\" has not loaded after 50 frames (the scene is \"Test\")", Assert.Single(r.StderrLines));
    }

    /// <summary>
    /// The load of "Test" in the first frame satisfies the first wait. Although "Test" is still the
    /// current scene, that load does not count again, so the second wait runs out.
    /// </summary>
    [Fact]
    public void A_wait_for_a_scene_is_used_up_by_the_load_it_saw()
    {
        // the second wait needs a second load of the same scene
        var r = Harness.Run(TwoScenes(100), "wait-until-scene Test\nwait-until-scene Test 20");
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("script:2: wait-until-scene:", r.StderrLines[0]);
    }

    [Fact]
    public void Load_requests_the_scene_and_runs_until_it_has_loaded()
    {
        // Each "load" takes one frame here, so 3 + 3 = 6. The last one names the scene that is
        // already current and must still load it anew, which gives a fourth scene event.
        var r = Harness.Run(TwoScenes(1000), "frames 3\nload Next\nload Test\nload Test");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(["Test", "Next", "Test", "Test"], r.Of("scene").Select(x => x.GetProperty("name").GetString()));
        Assert.Equal(6, r.Engine.Time.frameCount);
        Assert.Equal("Test", r.State.GetProperty("scene").GetString());
    }

    /// <summary>
    /// The script line is well formed, so this is not reported as a script error: the exit code is
    /// 1, the message has no script line number and the trace gets no "end" event.
    /// </summary>
    [Fact]
    public void Loading_a_scene_that_does_not_exist_is_a_failure_of_the_game_in_one_line()
    {
        var r = Harness.Run(TwoScenes(1000), "frames 1\nload Nowhere");
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("thief: scene \"Nowhere\" does not exist", Assert.Single(r.StderrLines));
        Assert.Empty(r.Of("end"));
    }

    /// <summary>
    /// Has the status but no PlayerController, so the same object serves the hp tests and the tests
    /// where movement is missing.
    /// </summary>
    static GameObject Player(Engine e)
    {
        var player = e.CreateObject("Player");
        player.AddComponent<PlayerStatus>();
        player.transform.position = new Vector2(3, -2);
        return player;
    }

    [Fact]
    public void Enemy_and_hp_act_on_the_players_status()
    {
        var r = Harness.Run(e => Player(e), "frames 1\nenemy 試練の竜\nhp 40\nhp 500\nhp -3\nhp 0");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("試練の竜", r.State.GetProperty("enemyName").GetString());
        Assert.Equal(0, r.State.GetProperty("hp").GetInt32());
        Assert.Equal(150, r.State.GetProperty("maxhp").GetInt32());
        // clamped to the maximum and to 0; the second 0 changes nothing and is not traced
        Assert.Equal([40, 150, 0], r.Of("hp").Select(x => x.GetProperty("hp").GetInt32()));
        Assert.All(r.Of("hp"), x => Assert.Equal("盗賊", x.GetProperty("who").GetString()));
    }

    /// <summary>
    /// Starts from the origin, so the cell reached in a walk equals the number of steps taken.
    /// </summary>
    static GameObject Hero(Engine e)
    {
        var player = Player(e);
        player.transform.position = Vector2.Zero;
        player.AddComponent<Rigidbody2D>();
        player.AddComponent<PlayerController>();
        return player;
    }

    [Fact]
    public void Pos_and_face_put_and_turn_the_hero()
    {
        var r = Harness.Run(e => Hero(e), "frames 1\npos 4 -2\nface left\nframes 1");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal([4, -2], r.State.GetProperty("cell").EnumerateArray().Select(x => x.GetInt32()));
        Assert.Equal(2, r.State.GetProperty("dir").GetInt32());
        Assert.True(r.State.GetProperty("pose").GetBoolean());
        // The comparison is of sequences, so it fixes the order of the state's fields as well as
        // their names.
        Assert.Equal(["scene", "hp", "maxhp", "enemyName", "pose", "cell", "dir", "prefs", "persistent"],
            r.State.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void A_held_arrow_key_walks_the_hero_cell_by_cell()
    {
        // The 30 frames after the key is let go give the second step time to end, and would also
        // reveal a third step begun without the key.
        var r = Harness.Run(e => Hero(e), "frames 1\nkey right 20\nframes 30");
        Assert.Equal(0, r.ExitCode);
        var cell = r.State.GetProperty("cell").EnumerateArray().Select(x => x.GetInt32()).ToArray();
        // 20 frames are a third of a second: two steps of 0.18 s begin while the key is held
        Assert.Equal([2, 0], cell);
        Assert.Equal(3, r.State.GetProperty("dir").GetInt32());
    }

    [Fact]
    public void Enemy_and_hp_need_the_players_status()
    {
        // The object exists and only the component is missing, which must give a different message
        // from a scene without "Player".
        var r = Harness.Run(e => e.CreateObject("Player"), "frames 1\nhp 3");
        Assert.Equal(2, r.ExitCode);
        Assert.Equal("script:2: hp: \"Player\" has no PlayerStatus", Assert.Single(r.StderrLines));
    }

    [Theory]
    [InlineData("pos 1 2")]
    [InlineData("face up")]
    public void Pos_and_face_need_the_heros_movement(string command)
    {
        var r = Harness.Run(e => Player(e), "frames 1\n" + command);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"script:2: {command.Split(' ')[0]}: \"Player\" has no PlayerController", Assert.Single(r.StderrLines));
    }

    [Theory]
    [InlineData("enemy 親分")]
    [InlineData("hp 10")]
    [InlineData("pos 1 2")]
    [InlineData("face left")]
    public void Commands_on_the_hero_without_a_player_are_script_errors(string command)
    {
        var r = Harness.Run(e => e.CreateObject("Nobody"), "frames 1\n" + command);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"script:2: {command.Split(' ')[0]}: no \"Player\" exists", Assert.Single(r.StderrLines));
    }

    static void Property(Engine e)
    {
        var property = e.CreateObject("Property");
        property.AddComponent<ItemDataBase>();
        property.AddComponent<ItemStatus>();
    }

    [Fact]
    public void Give_and_take_go_through_the_inventory_by_name_or_index()
    {
        // 薬草 is item 32, 竜の爪 is 82 and 鉄の剣 is 0, so names and indices reach the same entries. Item
        // 0 is given twice, yet one take removes it from the owned list. Taking item 5, which was
        // never given, is no error and is still traced as a release.
        var r = Harness.Run(Property, "frames 1\ngive 薬草\ngive 0\ngive 竜の爪\ngive 0\ntake 鉄の剣\ntake 5");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal([32, 82], r.State.GetProperty("owned").EnumerateArray().Select(x => x.GetInt32()));
        Assert.Equal([32, 0, 82, 0], r.Of("gain").Select(x => x.GetProperty("item").GetInt32()));
        Assert.Equal([0, 5], r.Of("release").Select(x => x.GetProperty("item").GetInt32()));
        // each gain records and saves; the battle-only item is not counted
        Assert.Equal(4, r.Of("save").Count);
        var prefs = r.State.GetProperty("prefs");
        Assert.Equal(3, prefs.GetProperty("ItemQty").GetInt32());
        var collection = prefs.GetProperty("Collection").GetString()!;
        // Collection has one character per item, at the item's index. Item 0 keeps its '1' after
        // being taken, so the string records what was ever gained and not what is held.
        Assert.Equal([0, 32, 82], Enumerable.Range(0, 91).Where(i => collection[i] == '1'));
    }

    /// <summary>
    /// The catalogue has 91 items, 0 to 90. "91" is reported as an index out of range, while "-1"
    /// is treated as a name that is not found.
    /// </summary>
    [Theory]
    [InlineData("give 薬草 ", "give: no \"Property\" (the inventory) exists in scene \"Test\"", false)]
    [InlineData("take 32", "take: no \"Property\" (the inventory) exists in scene \"Test\"", false)]
    [InlineData("give ダガ―ナイフ", "give: \"ダガ―ナイフ\" is not an item of the catalogue", true)]
    [InlineData("take 91", "take: there is no item 91 (indices are 0 to 90)", true)]
    [InlineData("give -1", "give: \"-1\" is not an item of the catalogue", true)]
    public void An_item_that_cannot_be_given_is_a_script_error(string command, string message, bool withProperty)
    {
        var r = Harness.Run(e => { if (withProperty) Property(e); else Player(e); }, "frames 1\n" + command);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal("script:2: " + message, Assert.Single(r.StderrLines));
        Assert.Empty(r.Of("gain"));
    }

    [Fact]
    public void Pref_commands_write_and_delete_without_saving()
    {
        var prefs = new PreferenceStore(null);
        // Set before the run, so that "pref-del" has a stored value to remove.
        prefs.SetInt("ItemQty", 9);
        var r = Harness.Run(new CodeScenes().Add("Test", e => e.CreateObject("X")),
            "pref-int Stage2 1\npref-str Collection \"1" + new string('0', 90) + "\"\npref-del ItemQty\nframes 1", prefs: prefs);
        Assert.Equal(0, r.ExitCode);
        var p = r.State.GetProperty("prefs");
        Assert.Equal(1, p.GetProperty("Stage2").GetInt32());
        Assert.Equal(0, p.GetProperty("ItemQty").GetInt32());
        Assert.StartsWith("10", p.GetProperty("Collection").GetString());
        // The state prints 0 for a missing ItemQty, so only HasKey can tell a deleted key from one
        // set to 0.
        Assert.False(prefs.HasKey("ItemQty"));
        Assert.Equal(0, prefs.SaveCount);
        Assert.Empty(r.Of("save"));
    }

    [Fact]
    public void Rigged_draws_come_in_order_across_rig_lines()
    {
        var draws = new List<int>();
        var r = Harness.Run(e =>
        {
            var p = e.CreateObject("Dice").AddComponent<Probe>();
            p.onUpdate = x => draws.Add(x.engine.Random.Range(0, 4));
        }, "rig 3 2\nframes 1\nrig 1\nrig 0\nframes 3");
        // Frame 0 draws the 3 and leaves the 2 waiting. The later rig lines queue behind it, so
        // the next three frames draw 2, 1 and 0.
        Assert.Equal(0, r.ExitCode);
        Assert.Equal([3, 2, 1, 0], draws.Take(4));
    }

    [Fact]
    public void A_rigged_value_outside_its_draw_names_the_range_and_its_rig_line()
    {
        var r = Harness.Run(e =>
        {
            var p = e.CreateObject("Dice").AddComponent<Probe>();
            p.onUpdate = x => x.engine.Random.Range(0, 3);
        }, "rig 1 2\nframes 1\n# next\nrig 0 3\nframes 5");
        Assert.Equal(2, r.ExitCode);
        Assert.Equal("script:4: rig: the value 3 is outside the range of its draw, 0 to 2", Assert.Single(r.StderrLines));
        Assert.Equal("end", r.Events[^1].GetProperty("e").GetString());
    }

    [Fact]
    public void Rigged_values_never_drawn_are_warned_about()
    {
        // No object in the scene draws a number, so both values are left over. That is a warning
        // only and the exit code stays 0.
        var r = Harness.Run(e => e.CreateObject("X"), "rig 1 2\nframes 1");
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("2 rigged value(s) were never drawn", r.Stderr);
    }

    [Fact]
    public void Screenshot_without_a_window_only_warns()
    {
        var r = Harness.Run(e => e.CreateObject("X"), "frames 1\nscreenshot shot.png\nframes 1");
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("script:2: warning: screenshot shot.png skipped", r.Stderr);
        Assert.False(File.Exists("shot.png"));
    }
}

/// <summary>
/// Uses the window made by Build.Message and the FieldWindow helpers in place of the harness's own
/// window, so the script commands are tested against the objects the game code finds and fills.
/// </summary>
public class FieldWindowTests
{
    [Fact]
    public void Script_mode_reads_and_answers_the_games_own_message_window()
    {
        var answers = new List<string>();
        var r = Harness.Run(e =>
        {
            Build.Message(e);
            var p = e.CreateObject("Trader").AddComponent<Probe>();
            p.sequence = x => Talk(x.engine);
            IEnumerator Talk(Engine engine)
            {
                var w = FieldWindow.Locate(engine);
                w.namebox!.text = "商人";
                w.textWindow!.SetActive(true);
                // Holds the sequence until the lines have been tapped through. "tap-until" stops
                // with the second line on show, and the script's extra "tap" ends it, so that the
                // choices are offered before "yes" looks for its button.
                yield return FieldWindow.ShowLines(["いらっしゃい", "<color=aqua>薬草</color>と交換しますか？"], w.textbox, null);
                w.textbox!.text = "<color=aqua>薬草</color>と交換しますか？";
                FieldWindow.OfferChoices(w.yesIcon, w.noIcon, () => answers.Add("yes"), () => answers.Add("no"));
            }
        }, "frames 1\ntap-until 薬草と交換\ntap\nyes");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(["yes"], answers);
        Assert.Equal("商人", Assert.Single(r.Of("name")).GetProperty("text").GetString());
        // The question is traced twice, once from ShowLines and once from the assignment after it.
        // The trace keeps the colour tags, while "tap-until" matched the same line without them.
        Assert.Equal(["いらっしゃい", "<color=aqua>薬草</color>と交換しますか？", "<color=aqua>薬草</color>と交換しますか？"],
            r.Of("line").Select(x => x.GetProperty("text").GetString()));
    }
}
