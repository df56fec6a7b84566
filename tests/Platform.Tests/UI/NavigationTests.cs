/*
 * Drives the UI selection with simulated keys, pad, stick and pointer, then checks which control
 * is selected, which controls are within reach and what was clicked. Menu builds a five-button
 * screen, lets the test add windows or covers through a callback, starts the scene and hands back
 * a Screen holding the engine, the world and the click log. Tests then send input through the
 * world and read e.UI, whose answers change as frames run. When a test changes objects directly,
 * it runs a frame before it looks at the selection again. The last test skips Menu and records
 * pointer releases with its own probe.
 */
using System.Numerics;
using Thief.Platform;

namespace Thief.Platform.Tests.UI;

/// <summary>The selection of keys and pads over the controls of the window in front.</summary>
public class NavigationTests
{
    /// <summary>
    /// Bundles what a test needs after the scene is up. The click listeners fill log and the scene
    /// setup fills controls by name, while the two Selected properties ask the engine afresh on
    /// every read, so they follow the selection without being updated.
    /// </summary>
    sealed class Screen
    {
        public required Engine e;
        public required World w;
        public readonly List<string> log = new();
        public readonly Dictionary<string, GameObject> controls = new();
        public GameObject? Selected => e.UI.Selected;
        public string? SelectedName => e.UI.Selected?.name;
    }

    /// <summary>A column of three stage buttons and, lower, a row of はい / いいえ.</summary>
    static Screen Menu(Action<Screen>? more = null)
    {
        // The Screen is made before the scene callback is registered because the callback and the
        // button listeners close over it. The world comes first, since Screen needs its engine.
        var w = World.Bare();
        var s = new Screen { e = w.engine, w = w };
        w.Scene("Test", wd =>
        {
            var e = wd.engine;
            var canvas = e.Canvas();
            e.Rect("Back", canvas.transform, 0, 0, 360, 640).AddComponent<Image>();
            // The column buttons start 80 apart and are 48 high, which leaves gaps of 32 between
            // them. Yes and No share y 400, so they differ only sideways. The expected arrow moves
            // in the tests rest on these positions.
            foreach (var (name, x, y) in new[] { ("First", 50f, 100f), ("Second", 50f, 180f), ("Third", 50f, 260f), ("Yes", 40f, 400f), ("No", 200f, 400f) })
            {
                var go = e.Rect(name, canvas.transform, x, y, 120, 48);
                go.AddComponent<Image>();
                // The name variable is fresh in each pass of the loop, so each listener logs the
                // name of its own button.
                go.AddComponent<Button>().onClick.AddListener(() => s.log.Add(name));
                s.controls[name] = go;
            }
            // The extra setup runs after the five buttons exist, so it can look them up in
            // controls, and what it adds to the same canvas comes later among the siblings and
            // lies over them.
            more?.Invoke(s);
        }).Start("Test");
        return s;
    }

    /// <summary>
    /// Going down from Third, whose centre is at x 110, reaches Yes with its centre at 100 and not
    /// No at 260. The last three Up presses start on Third: two of them reach First and the third
    /// has nowhere to go. The empty log shows that moving the selection clicks nothing.
    /// </summary>
    [Fact]
    public void The_selection_starts_on_the_first_control_and_arrows_move_it_as_the_screen_is_laid_out()
    {
        var s = Menu();
        Assert.Equal("First", s.SelectedName);
        s.w.Press(Key.Down);
        Assert.Equal("Second", s.SelectedName);
        s.w.Press(Key.Down).Press(Key.Down);
        Assert.Equal("Yes", s.SelectedName);
        s.w.Press(Key.Right);
        Assert.Equal("No", s.SelectedName);
        // nothing further right, nothing below: it stays
        s.w.Press(Key.Right).Press(Key.Down);
        Assert.Equal("No", s.SelectedName);
        s.w.Press(Key.Left).Press(Key.Up);
        Assert.Equal("Third", s.SelectedName);
        s.w.Press(Key.Up).Press(Key.Up).Press(Key.Up);
        Assert.Equal("First", s.SelectedName);
        Assert.Empty(s.log);
    }

    /// <summary>
    /// The second hold starts from Second. Its press steps to Third, and because 26 frames outlast
    /// the pause, one run step follows and lands on Yes.
    /// </summary>
    [Fact]
    public void An_arrow_held_runs_the_selection_on_after_a_pause()
    {
        var s = Menu();
        // a third of a second: one step, no run yet
        s.w.Key(Key.Down, 20).Frames(1);
        Assert.Equal("Second", s.SelectedName);
        // the pause is 0.4 s (24 frames): the press steps, the run steps once more
        s.w.Key(Key.Down, 26).Frames(1);
        Assert.Equal("Yes", s.SelectedName);
    }

    /// <summary>
    /// KeyDown keeps the key held, so the 20 frames show the button pressed with nothing logged
    /// yet. The log must then hold exactly one entry, which also rules out a repeat in the second
    /// frame after the release.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Z)]
    [InlineData(Key.Space)]
    public void A_confirm_key_presses_the_selected_control_and_it_clicks_once_on_the_release(Key key)
    {
        var s = Menu();
        s.w.Press(Key.Down);
        s.w.KeyDown(key);
        s.e.Frames(20);
        Assert.Empty(s.log);
        Assert.True(s.controls["Second"].GetComponent<Button>()!.IsPressed);
        s.w.KeyUp(key).Frames(2);
        Assert.Equal(["Second"], s.log);
    }

    [Fact]
    public void The_pads_buttons_and_stick_do_what_the_keys_do()
    {
        var s = Menu();
        s.w.Pad(Pad.Down).Frames(1);
        Assert.Equal("Second", s.SelectedName);
        // A stick value of -1 on the second axis means down, although y on the screen grows
        // downwards. The selection therefore goes from Second to Third.
        s.w.Stick(0, -1, 2).Frames(1);
        Assert.Equal("Third", s.SelectedName);
        // a stick that leans only a little is no direction
        s.w.Stick(0, -0.3f, 2).Frames(1);
        Assert.Equal("Third", s.SelectedName);
        s.w.Pad(Pad.A).Frames(1);
        Assert.Equal(["Third"], s.log);
    }

    [Fact]
    public void Cancel_presses_the_windows_way_out_and_is_left_for_the_game_where_there_is_none()
    {
        // First is selected when Escape comes, so the logged No can only come from its cancel flag
        // and not from the selection.
        var s = Menu(sc => sc.controls["No"].GetComponent<Button>()!.cancel = true);
        s.w.Press(Key.Escape);
        Assert.Equal(["No"], s.log);

        // no way out on this screen: the press is still there for the game (the stage select asks to quit)
        var t = Menu();
        // KeyDown and a single frame are used here so that the press is still fresh when Input is
        // asked about Op.Cancel. A UI that used up the press without a cancel button would fail
        // this.
        t.w.KeyDown(Key.X);
        t.e.Frames(1);
        Assert.True(t.e.Input.Pressed(Op.Cancel));
        Assert.Empty(t.log);
    }

    /// <summary>
    /// The dialog stands open from the start. DialogYes comes first in the tree, so only startHere
    /// explains why the selection begins on DialogNo. PadOnly is visible and uncovered, and its
    /// navigable flag alone keeps it out of Selectables.
    /// </summary>
    [Fact]
    public void Only_the_front_window_can_be_selected_and_it_starts_where_its_window_says()
    {
        var s = Menu(sc =>
        {
            var e = sc.e;
            var top = e.Canvas("Dialog", order: 10);
            var dim = e.Rect("Dim", top.transform, 0, 0, 360, 640);
            dim.AddComponent<Image>();
            var yes = e.Rect("DialogYes", dim.transform, 40, 300, 120, 48);
            yes.AddComponent<Image>();
            yes.AddComponent<Button>();
            var no = e.Rect("DialogNo", dim.transform, 200, 300, 120, 48);
            no.AddComponent<Image>();
            var b = no.AddComponent<Button>();
            b.startHere = true;
            // the pointer's own control is passed over
            var pad = e.Rect("PadOnly", dim.transform, 40, 500, 120, 48);
            pad.AddComponent<Image>();
            pad.AddComponent<Button>().navigable = false;
        });
        Assert.Equal("DialogNo", s.SelectedName);
        Assert.Equal(["DialogYes", "DialogNo"], s.e.UI.Selectables.Select(g => g.name));
        // With the dialog gone, the menu becomes the front window. Nothing in it had been selected
        // before, so the selection begins at First. The frame afterwards lets the UI notice the
        // change.
        s.w.Do(() => s.e.Destroy(s.e.Find("Dialog")));
        s.w.Frames(1);
        Assert.Equal("First", s.SelectedName);
    }

    [Fact]
    public void Closing_a_window_brings_the_selection_back_to_where_it_was_before_it_opened()
    {
        // Declared outside the callback because the listeners read it only when they are clicked,
        // long after the setup has assigned it.
        GameObject? dialog = null;
        var s = Menu(sc =>
        {
            var e = sc.e;
            dialog = e.Canvas("Dialog", order: 10);
            e.Rect("Dim", dialog.transform, 0, 0, 360, 640).AddComponent<Image>();
            var ok = e.Rect("Ok", dialog.transform, 100, 300, 120, 48);
            ok.AddComponent<Image>();
            ok.AddComponent<Button>().onClick.AddListener(() => dialog!.SetActive(false));
            dialog.SetActive(false);
            // the third button opens it
            sc.controls["Third"].GetComponent<Button>()!.onClick.AddListener(() => dialog!.SetActive(true));
        });
        // Two Downs reach Third, and Enter clicks it and opens the dialog, where Ok is the only
        // control. Enter on Ok hides the dialog again, and the selection must return to Third and
        // not to the menu's first button.
        s.w.Press(Key.Down).Press(Key.Down).Press(Key.Enter, 2);
        Assert.Equal("Ok", s.SelectedName);
        s.w.Press(Key.Enter, 2);
        Assert.Equal("Third", s.SelectedName);
        // and a window opened again starts where it starts
        s.w.Press(Key.Enter, 2);
        Assert.Equal("Ok", s.SelectedName);
    }

    [Fact]
    public void A_covered_or_hidden_control_cannot_be_selected()
    {
        var s = Menu(sc =>
        {
            // The cover spans x 40 to 240 and y 170 to 240, which takes in the whole of Second (50
            // to 170, 180 to 228) but ends above Third at 260. Second is thus lost to covering and
            // Third to being inactive, each for its own reason.
            var cover = sc.e.Rect("Cover", sc.e.Find("Canvas")!.transform, 40, 170, 200, 70);
            cover.AddComponent<Image>();
            sc.controls["Third"].SetActive(false);
        });
        Assert.Equal(["First", "Yes", "No"], s.e.UI.Selectables.Select(g => g.name));
    }

    [Fact]
    public void The_pointer_moves_the_selection_by_hovering_and_by_pressing()
    {
        var s = Menu();
        // This is the middle of Third: 50 + 60 and 260 + 24. PointerAt only moves the pointer, so
        // the selection changes here without a press.
        s.w.PointerAt(new Vector2(110, 284));
        s.e.Frames(1);
        Assert.Equal("Third", s.SelectedName);
        // This is the middle of No: 200 + 60 and 400 + 24. Pointer presses and releases there,
        // which both selects the button and clicks it.
        s.w.Pointer(new Vector2(260, 424));
        Assert.Equal("No", s.SelectedName);
        Assert.Equal(["No"], s.log);
        // and the keys go on from there
        s.w.Press(Key.Left);
        Assert.Equal("Yes", s.SelectedName);
    }

    /// <summary>A list of selectable rows 40 high in a view 120 high, on a canvas of its own in front of the menu.</summary>
    static ScrollRect RowList(Engine e, int rows, bool masked)
    {
        // Order 5 puts the list in front of the menu, so its rows take over the selection.
        var top = e.Canvas("List", order: 5);
        var view = e.Rect("View", top.transform, 20, 100, 300, 120);
        view.AddComponent<Image>();
        if (masked) view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        // The content is never shorter than the view. Ten rows make it 400 high, leaving 280 to
        // scroll, while three rows make exactly 120 and leave nothing to scroll.
        var content = e.Rect("Rows", view.transform, 20, 100, 300, Math.Max(120, rows * 40));
        for (int i = 0; i < rows; i++)
        {
            var row = e.Rect("Row" + i, content.transform, 20, 100 + i * 40, 300, 40);
            row.AddComponent<Image>();
            row.AddComponent<Selectable>();
        }
        return scroll;
    }

    [Fact]
    public void A_list_scrolls_to_keep_the_selection_in_view()
    {
        ScrollRect? scroll = null;
        var s = Menu(sc => scroll = RowList(sc.e, rows: 10, masked: true));
        Assert.Equal("Row0", s.SelectedName);
        // Row5 ends 240 below the top of the content and the view shows 120, so the list must have
        // scrolled by at least 120 for the row to be whole. A visible height of 40 shows that the
        // mask cuts nothing off it.
        for (int i = 0; i < 5; i++) s.w.Press(Key.Down);
        Assert.Equal("Row5", s.SelectedName);
        var visible = s.Selected!.GetComponent<RectTransform>()!.VisibleRect;
        Assert.NotNull(visible);
        Assert.Equal(40, visible!.Value.height, 3);
        Assert.True(scroll!.scrollPosition > 0);
        // Going back up to Row0 must bring the list to its very top, not merely leave part of that
        // row showing.
        for (int i = 0; i < 5; i++) s.w.Press(Key.Up);
        Assert.Equal(0, scroll.scrollPosition, 3);
    }

    [Fact]
    public void A_list_covered_between_frames_leaves_the_keys_reach_and_comes_back_when_uncovered()
    {
        GameObject? cover = null;
        var s = Menu(sc =>
        {
            var e = sc.e;
            RowList(e, rows: 3, masked: false);
            // over the list, in front of it, shown later
            var front = e.Canvas("Front", order: 6);
            cover = e.Rect("Cover", front.transform, 20, 100, 300, 120);
            cover.AddComponent<Image>();
            cover.SetActive(false);
        });
        string[] Reach() => s.e.UI.Selectables.Select(g => g.name).ToArray();
        Assert.Equal(["Row0", "Row1", "Row2"], Reach());
        // each frame asks the list again: what was reached last frame says nothing of this one
        cover!.SetActive(true);
        s.e.Frames(1);
        // the menu's buttons under the cover are out of reach as well
        Assert.Equal(["Third", "Yes", "No"], Reach());
        cover.SetActive(false);
        s.e.Frames(1);
        Assert.Equal(["Row0", "Row1", "Row2"], Reach());
    }

    /// <summary>
    /// A setting that adds up the steps it is given, so the value tells both how many adjustments
    /// arrived and in which direction.
    /// </summary>
    sealed class Volume : Component, IAdjustable
    {
        public int value = 5;
        public void Adjust(int step) => value += step;
    }

    [Fact]
    public void Left_and_right_change_a_selected_setting_instead_of_moving()
    {
        Volume? v = null;
        var s = Menu(sc =>
        {
            var top = sc.e.Canvas("Settings", order: 5);
            var row = sc.e.Rect("Music", top.transform, 20, 100, 300, 40);
            row.AddComponent<Image>();
            row.AddComponent<Button>();
            v = row.AddComponent<Volume>();
            var close = sc.e.Rect("Close", top.transform, 20, 200, 300, 40);
            close.AddComponent<Image>();
            close.AddComponent<Button>();
        });
        // Two steps right and one left take the value from 5 to 6, and the selection must stay on
        // Music throughout. Down is no adjustment, so it still moves on to Close.
        s.w.Press(Key.Right).Press(Key.Right).Press(Key.Left);
        Assert.Equal(6, v!.value);
        Assert.Equal("Music", s.SelectedName);
        s.w.Press(Key.Down);
        Assert.Equal("Close", s.SelectedName);
    }

    [Fact]
    public void A_release_off_the_pressed_control_is_told_to_it_as_such()
    {
        var w = World.Bare();
        var seen = new List<bool>();
        w.Scene("Test", wd =>
        {
            var canvas = wd.engine.Canvas();
            var row = wd.engine.Rect("Row", canvas.transform, 0, 100, 360, 40);
            row.AddComponent<Image>();
            row.AddComponent(new UpProbe(seen));
        }).Start("Test");
        // The row spans y 100 to 140. The first pointer action ends where it began, at 120, and
        // the second is let go at 400. The row hears of both releases, and releasedOver tells them
        // apart.
        w.Pointer(new Vector2(100, 120), 3);
        w.Pointer(new Vector2(100, 120), 3, releaseAt: new Vector2(100, 400));
        Assert.Equal([true, false], seen);
    }

    /// <summary>
    /// Notes for each release only whether it happened over the control, in the order the releases
    /// came.
    /// </summary>
    sealed class UpProbe(List<bool> seen) : Component, IPointerUpHandler, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) { }
        public void OnPointerUp(PointerEventData e) => seen.Add(e.releasedOver);
    }
}
