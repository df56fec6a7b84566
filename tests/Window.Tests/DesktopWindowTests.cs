/*
 * Checks the desktop window's behaviour in two ways. Most tests hand made-up key, focus, pad,
 * sheet or JSON values straight to the class concerned and compare the result, and those that
 * touch the disk work in a temporary folder with a random name that they delete at the end. The
 * two skippable tests open a real window through DesktopHost.Run, which blocks while StepDriver's
 * callback acts after drawn frames and records what it sees in captured locals; the assertions
 * read those locals once the run has ended. They need an X display and an external tool, xwininfo
 * or xdotool, and are skipped without them.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework.Input;
using Thief.Platform;
using Thief.Platform.Desktop;
using Xunit;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Thief.Window.Tests;

/// <summary>What a PC player expects of the window: full screen keys, a remembered place, a pause when away, an icon.</summary>
public class DesktopWindowTests
{
    /// <summary>
    /// F4 counts by itself but not together with Alt, and Enter counts with either Alt but not by
    /// itself. The last row passes no keys, so held is an empty array and the state has nothing
    /// pressed.
    /// </summary>
    [Theory]
    [InlineData(true, XKeys.F11)]
    [InlineData(true, XKeys.F4)]
    [InlineData(true, XKeys.LeftAlt, XKeys.Enter)]
    [InlineData(true, XKeys.RightAlt, XKeys.Enter)]
    [InlineData(false, XKeys.Enter)]
    [InlineData(false, XKeys.LeftAlt, XKeys.F4)]
    [InlineData(false, XKeys.LeftAlt)]
    [InlineData(false)]
    public void Full_screen_is_toggled_by_f11_f4_and_alt_enter_but_not_alt_f4(bool toggles, params XKeys[] held) =>
        Assert.Equal(toggles, HostGame.FullScreenChord(new KeyboardState(held)));

    /// <summary>
    /// The flag is both the input case and the expectation: with Enter alone the engine must see
    /// Enter and no Alt, with Alt+Enter it must see Alt and no Enter.
    /// </summary>
    [Theory]
    [InlineData(false, XKeys.Enter)]
    [InlineData(true, XKeys.LeftAlt, XKeys.Enter)]
    public void Alt_enter_does_not_reach_the_game_as_a_confirm(bool altHeld, params XKeys[] held)
    {
        var engine = Kit.NewEngine();
        new InputFeeder().FeedKeys(engine.Input, new KeyboardState(held), focused: true);
        // The keys are fed first and read after one frame, so the assertions see what the engine
        // holds once a frame has taken the input in.
        engine.Frames(1);
        Assert.Equal(!altHeld, engine.Input.GetKey(Key.Enter));
        Assert.Equal(altHeld, engine.Input.GetKey(Key.LeftAlt));
    }

    /// <summary>
    /// In "..F." the first two frames run although the window is unfocused, because it has not had
    /// the focus yet; the third has it, and the fourth is held because it was lost.
    /// </summary>
    [Theory]
    // focus over the frames, and whether each frame is held
    [InlineData("FFF", "---")]
    [InlineData("FF.F", "--P-")]
    [InlineData("..F.", "---P")]
    [InlineData("F...F", "-PPP-")]
    public void Game_time_stands_still_only_after_the_window_had_the_focus_and_lost_it(string focus, string held)
    {
        // One instance serves the whole string, since the answer for a frame depends on the frames
        // before it. Concat walks the sequence once and in order, so Update is called once per
        // letter.
        var pause = new FocusPause();
        var got = string.Concat(focus.Select(c => pause.Update(c == 'F') ? 'P' : '-'));
        Assert.Equal(held, got);
    }

    /// <summary>
    /// In "pc,-c,cc,cp" pad 0 presses and is chosen, then is pulled out, which gives -1 because pad
    /// 1 is idle. Plugging pad 0 back in does not restore it, and pad 1's press then makes it 1. In
    /// "pp,cp" both press at once and pad 0, seen first, keeps the role.
    /// </summary>
    [Theory]
    // per frame: each pad's state, c connected, p connected and pressing, - absent; then the player's pad after it
    [InlineData("cc,cp,cc", "-1,1,1")]
    [InlineData("pp,cp", "0,0")]
    [InlineData("pc,-p,cp", "0,1,1")]
    [InlineData("pc,-c,cc,cp", "0,-1,-1,1")]
    public void The_first_pad_that_presses_a_button_is_the_players_until_it_is_pulled_out(string frames, string players)
    {
        var pad = new PlayerPad();
        var got = new List<int>();
        foreach (var frame in frames.Split(','))
        {
            // Pads are shown in index order and Index is read after the whole frame, so in "-p"
            // the loss of pad 0 and the press of pad 1 count within the same frame.
            for (int i = 0; i < frame.Length; i++) pad.See(i, frame[i] != '-', frame[i] == 'p');
            got.Add(pad.Index);
        }
        Assert.Equal(players, string.Join(",", got));
    }

    [Fact]
    public void A_pads_buttons_d_pad_and_stick_reach_the_engine()
    {
        var engine = Kit.NewEngine();
        // The D-pad arguments run up, down, left, right, so the single Pressed is down. The first
        // vector is the left stick.
        var state = new GamePadState(new GamePadThumbSticks(new Microsoft.Xna.Framework.Vector2(0.25f, -0.75f), default), default,
            new GamePadButtons(Buttons.A | Buttons.Start), new GamePadDPad(ButtonState.Released, ButtonState.Pressed, ButtonState.Released, ButtonState.Released));
        InputFeeder.FeedPadState(engine.Input, state);
        engine.Frames(1);
        Assert.True(engine.Input.GetPad(Pad.A));
        Assert.True(engine.Input.GetPad(Pad.Start));
        Assert.True(engine.Input.GetPad(Pad.Down));
        Assert.False(engine.Input.GetPad(Pad.B));
        Assert.False(engine.Input.GetPad(Pad.Up));
        // y is up on both sides: leaning down reads as the stick's down
        Assert.True(engine.Input.GetPad(Pad.StickDown));
        Assert.Equal(new System.Numerics.Vector2(0.25f, -0.75f), engine.Input.stick);
        // A default state has no button down and the stick centred, so this stands for letting
        // everything go: what was fed before must not linger.
        InputFeeder.FeedPadState(engine.Input, default);
        engine.Frames(1);
        Assert.False(engine.Input.GetPad(Pad.A));
        Assert.Equal(System.Numerics.Vector2.Zero, engine.Input.stick);
    }

    [Fact]
    public void The_icon_is_the_standing_front_frame_scaled_without_blur()
    {
        // every pixel of the sheet tells where it came from
        const int w = 48, h = 96;
        var sheet = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Red holds the column and green the row, which fit a byte because they stay below
                // 48 and 96. Alpha is 255 throughout, so a transparent icon pixel cannot have come
                // from the sheet.
                sheet[i] = (byte)x; sheet[i + 1] = (byte)y; sheet[i + 2] = 7; sheet[i + 3] = 255;
            }
        var (icon, size) = WindowIcon.FromSheet(sheet, w, h);
        Assert.Equal(48, size);
        (byte, byte, byte, byte) At(int x, int y) { int i = (y * size + x) * 4; return (icon[i], icon[i + 1], icon[i + 2], icon[i + 3]); }
        // a 16×24 frame centred on 24×24 leaves 4 empty columns each side, at scale 2 eight pixels
        Assert.Equal((0, 0, 0, 0), At(7, 10));
        // The first filled pixel comes from column 16, row 24 of the sheet, the corner of the
        // frame. The next assertion finds the same source pixel at (9, 1), as each one becomes a
        // 2×2 block.
        Assert.Equal(((byte)16, (byte)24, (byte)7, (byte)255), At(8, 0));
        Assert.Equal(((byte)16, (byte)24, (byte)7, (byte)255), At(9, 1));
        // The far corner: (39 - 8) / 2 = 15 and 47 / 2 = 23 in whole numbers, so the source is (16
        // + 15, 24 + 23) = (31, 47).
        Assert.Equal(((byte)31, (byte)47, (byte)7, (byte)255), At(39, 47));
        Assert.Equal((0, 0, 0, 0), At(40, 47));
    }

    /// <summary>
    /// Puts the text into the preference file exactly as given, valid JSON or not, and returns the
    /// folder so that the call can stand inside the call to Read.
    /// </summary>
    static string Prefs(string dir, string json)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), json);
        return dir;
    }

    /// <summary>
    /// Unrelated keys are ignored and a negative position is kept. The full screen flag alone still
    /// gives a placement, with zeros for the rest, while the rows with a width of 2 or with X as
    /// text expect null for the whole placement, not a partial one.
    /// </summary>
    public static TheoryData<string, WindowPlacement?> SavedPlacements => new()
    {
        { """{"ints":{"WindowX":10,"WindowY":20,"WindowWidth":450,"WindowHeight":800,"FullScreen":0,"ItemQty":3}}""", new WindowPlacement(10, 20, 450, 800, false) },
        { """{"ints":{"WindowX":-5,"WindowY":0,"WindowWidth":360,"WindowHeight":640,"FullScreen":1}}""", new WindowPlacement(-5, 0, 360, 640, true) },
        { """{"ints":{"FullScreen":1}}""", new WindowPlacement(0, 0, 0, 0, true) },
        { """{"ints":{"WindowX":10,"WindowY":20,"WindowWidth":2,"WindowHeight":800}}""", null },
        { """{"ints":{"WindowX":"10","WindowY":20,"WindowWidth":450,"WindowHeight":800}}""", null },
        { """{"ints":{"ItemQty":3},"strings":{"ID":"1"}}""", null },
        { """{"ints":[1,2]}""", null },
        { "not json {", null },
        { "", null },
    };

    [Theory, MemberData(nameof(SavedPlacements))]
    public void The_remembered_placement_is_read_without_ever_failing(string json, WindowPlacement? expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "thief-place-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Assert.Equal(expected, WindowMemory.Read(Prefs(dir, json)));
            // only looked at: the store's own reading decides what happens to a damaged file
            Assert.Equal(json, File.ReadAllText(Path.Combine(dir, PreferenceStore.FileName)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void No_file_or_a_folder_or_a_pipe_in_its_place_remembers_nothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "thief-place-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The folder itself does not exist yet at this point; the next line creates it along
            // with a directory where the file should be.
            Assert.Null(WindowMemory.Read(dir));
            Directory.CreateDirectory(Path.Combine(dir, PreferenceStore.FileName));
            Assert.Null(WindowMemory.Read(dir));
            Assert.Null(WindowMemory.Read(null));
            Directory.Delete(Path.Combine(dir, PreferenceStore.FileName));
            // a pipe of that name is never opened: reading it would wait for a writer forever.
            // Waited for on a thread of its own, not awaited: the window tests after this one must stay on the thread that made SDL's windows.
            if (OperatingSystem.IsLinux())
            {
                Process.Start("mkfifo", [Path.Combine(dir, PreferenceStore.FileName)])!.WaitForExit();
                // Starts as a real placement, so that the null asserted below can only have come
                // from Read.
                WindowPlacement? read = new(1, 1, 1, 1, false);
                // A background thread does not keep the test process alive if the read does block.
                var reader = new Thread(() => read = WindowMemory.Read(dir)) { IsBackground = true };
                reader.Start();
                Assert.True(reader.Join(TimeSpan.FromSeconds(10)), "reading a pipe named prefs.json blocked");
                Assert.Null(read);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_placement_written_to_the_store_is_read_back_after_a_save()
    {
        var dir = Path.Combine(Path.GetTempPath(), "thief-place-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var store = new PreferenceStore(dir);
            // An unrelated value goes in first, to show at the end that writing and saving the
            // placement leaves other preferences in place.
            store.SetInt("ItemQty", 4);
            WindowMemory.Write(store, new WindowPlacement(30, 40, 540, 960, true));
            store.Save();
            // Read is given the folder and not the store, so the values have to be on disk before
            // the next line.
            store.Flush();
            Assert.Equal(new WindowPlacement(30, 40, 540, 960, true), WindowMemory.Read(dir));
            Assert.Equal(4, new PreferenceStore(dir).GetInt("ItemQty"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The X server's own idea of the window's size and place (xwininfo), or null without the tool.</summary>
    static (int w, int h, int x, int y)? Geometry(string title)
    {
        try
        {
            var p = Process.Start(new ProcessStartInfo("xwininfo", ["-name", title]) { RedirectStandardOutput = true, RedirectStandardError = true });
            if (p == null) return null;
            // The output is drained before waiting for the exit: a child that fills the pipe while
            // nobody reads would never end.
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            int Field(string name)
            {
                // With no such line, as when no window has the title, First throws
                // InvalidOperationException, which the catch below turns into null just like a
                // missing tool.
                var line = text.Split('\n').First(l => l.Trim().StartsWith(name, StringComparison.Ordinal));
                return int.Parse(line[(line.IndexOf(':') + 1)..].Trim());
            }
            return (Field("Width:"), Field("Height:"), Field("Absolute upper-left X:"), Field("Absolute upper-left Y:"));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or FormatException) { return null; }
    }

    [SkippableFact]
    public void Full_screen_covers_the_display_even_without_a_window_manager_and_the_place_is_remembered()
    {
        Skip.IfNot(Display.Available, Display.Missing);
        // A null geometry is also what an unknown title gives, so the test is skipped only if the
        // tool's file is missing too.
        Skip.If(Geometry("no such window " + Guid.NewGuid()) == null && !File.Exists("/usr/bin/xwininfo"), "xwininfo (x11-utils) is not installed");
        using var content = new TempContent();
        // The window is looked up by its title, so a random part keeps it from being mistaken for
        // another.
        var title = "place-" + Guid.NewGuid().ToString("N")[..8];
        var engine = Kit.NewEngine(new CodeScenes().Add("Test", _ => { }));
        engine.Scenes.SetInitialScene("Test");
        (int w, int h, int x, int y)? windowed = null, full = null, back = null;
        // The same numbers as the placement asked for below. A null geometry satisfies neither
        // this check nor the next, so a failed look just means waiting on.
        static bool Placed((int w, int h, int x, int y)? g) => g == (360, 640, 37, 51);
        static bool Covers((int w, int h, int x, int y)? g) => g is { x: 0, y: 0, w: > 360, h: > 640 };
        int frame = 0, step = 0;
        // the X server moves and resizes in its own time, later on a busy machine: each step waits
        // for the window to be where it should (looked at every few frames), then goes on
        var driver = new StepDriver(new FramesDriver(3600), (e, screen) =>
        {
            if (frame++ % 3 != 0) return;
            var now = Geometry(title);
            // Each look is stored before it is judged, so if a step never completes and the 3600
            // frames run out, the assertions show the last geometry seen.
            if (step == 0) { windowed = now; if (Placed(now)) { e.Display.FullScreen = true; step++; } }
            else if (step == 1) { full = now; if (Covers(now)) { e.Display.FullScreen = false; step++; } }
            else if (step == 2) { back = now; if (Placed(now)) step++; }
        }, stopWhen: () => step == 3);
        DesktopHost.Run(engine, new DesktopOptions
        {
            ContentRoot = content.root, Title = title, FixedStep = true, PlayerInput = false,
            Placement = new WindowPlacement(37, 51, 360, 640, false), RememberPlacement = true,
        }, driver);
        Assert.Equal((360, 640, 37, 51), windowed);
        Assert.NotNull(full);
        Assert.Equal((0, 0), (full.Value.x, full.Value.y));
        Assert.True(full.Value.w > 360 && full.Value.h > 640, $"full screen is {full}");
        Assert.Equal((360, 640, 37, 51), back);
        Assert.False(engine.Display.FullScreen);
        // The stored place must be the windowed one, with the flag at 0, although the window was
        // full screen in between.
        Assert.Equal(new WindowPlacement(37, 51, 360, 640, false),
            new WindowPlacement(engine.Prefs.GetInt(WindowMemory.XKey), engine.Prefs.GetInt(WindowMemory.YKey),
                engine.Prefs.GetInt(WindowMemory.WidthKey), engine.Prefs.GetInt(WindowMemory.HeightKey), engine.Prefs.GetInt(WindowMemory.FullScreenKey) != 0));
    }

    [SkippableFact]
    public void F11_at_the_window_is_what_the_settings_then_see()
    {
        Skip.IfNot(Display.Available, Display.Missing);
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed");
        using var content = new TempContent();
        var engine = new Engine(null, 1, new CodeScenes().Add("Test", _ => { }));
        engine.Scenes.SetInitialScene("Test");
        bool sawFull = false, keptFull = false;
        int frame = 0;
        Task? presser = null;
        var driver = new StepDriver(new FramesDriver(7200), (e, screen) =>
        {
            if (frame == 10)
            {
                var pid = Environment.ProcessId.ToString();
                // Runs beside the frame loop, because xdotool waits for the window and the key is
                // noticed only while frames go on.
                presser = Task.Run(() =>
                {
                    var w = Process.Start(new ProcessStartInfo("xdotool", ["search", "--sync", "--pid", pid]) { RedirectStandardOutput = true })!;
                    var id = w.StandardOutput.ReadLine()?.Trim();
                    w.WaitForExit();
                    // Without a window id no key is pressed; the run then ends at its frame limit
                    // and the assertion on sawFull reports it.
                    if (id == null) return;
                    Process.Start("xdotool", ["windowfocus", "--sync", id])!.WaitForExit();
                    // held until the game has seen it (a frame on a busy machine can outlast a short
                    // press), the window focused again now and then in case another took the focus
                    Process.Start("xdotool", ["keydown", "F11"])!.WaitForExit();
                    var clock = Stopwatch.StartNew();
                    for (int i = 1; !Volatile.Read(ref sawFull) && clock.Elapsed < TimeSpan.FromSeconds(60); i++)
                    {
                        Thread.Sleep(100);
                        if (i % 10 == 0) Process.Start("xdotool", ["windowfocus", "--sync", id])!.WaitForExit();
                    }
                    // Reached after the time limit as well as after success, since the X server
                    // would otherwise go on holding the key down.
                    Process.Start("xdotool", ["keyup", "F11"])!.WaitForExit();
                });
            }
            if (!sawFull && e.Display.FullScreen)
            {
                // Releases the presser's loop and, through stopWhen, ends the run before the next
                // frame. The rest of this block still runs, so keptFull is set in time.
                sawFull = true;
                // the settings put the saved values into effect again (a volume was changed)
                Thief.Game.GameSettings.Apply(e);
                keptFull = e.Display.FullScreen;
            }
            frame++;
        }, stopWhen: () => sawFull);
        DesktopHost.Run(engine, new DesktopOptions { ContentRoot = content.root, Width = 360, Height = 640, RememberPlacement = true }, driver);
        // the key is let go before the next test's window opens
        presser?.Wait(TimeSpan.FromSeconds(90));
        Assert.True(sawFull, "F11 did not reach the window");
        Assert.True(keptFull);
        Assert.Equal(1, engine.Prefs.GetInt(WindowMemory.FullScreenKey));
    }

    /// <summary>
    /// Adds a callback and an early stop to a FramesDriver, whose frame count remains the upper
    /// limit if the awaited state never comes.
    /// </summary>
    sealed class StepDriver(FramesDriver inner, Action<Engine, IScreen> after, Func<bool> stopWhen) : IGameDriver
    {
        /// <summary>
        /// The stop condition is asked first, so once it holds the inner driver counts no further
        /// frame.
        /// </summary>
        public bool BeforeFrame(Engine e) => !stopWhen() && inner.BeforeFrame(e);
        public void AfterFrame(Engine e, IScreen? screen)
        {
            // Frames without a screen skip the callback but are still passed on to the inner
            // driver.
            if (screen != null) after(e, screen);
            inner.AfterFrame(e, screen);
        }
    }
}
