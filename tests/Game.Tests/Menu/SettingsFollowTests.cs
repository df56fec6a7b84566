/*
 * Opens the settings window in a game started at StageSelect, by pressing up and then enter, and
 * reads back the Text objects it shows. One test changes the full-screen state behind the open
 * window and expects the row to follow; the other steps a row through its choices and measures the
 * texts.
 */
using Thief.Platform;

namespace Thief.Game.Tests.Menu;

/// <summary>The settings window shows what is true now, also what changed while it was open.</summary>
public class SettingsFollowTests
{
    static string Value(World w, string row) =>
        w.Find(SettingsWindow.ObjectName)!.GetComponentsInChildren<Text>(true)
            .First(t => t.gameObject.name == "Value" && t.transform.parent!.gameObject.name == row).text;

    /// <summary>
    /// With start false the row reads オフ, then オン after the flip, then オフ again; the second case
    /// runs the same path from オン.
    /// </summary>
    [Theory]
    [InlineData(false, "オン", "オフ")]
    [InlineData(true, "オフ", "オン")]
    public void The_full_screen_row_follows_F11_pressed_while_the_window_is_open(bool start, string after, string back)
    {
        var w = World.Game().Start("StageSelect", 2);
        w.engine.Display.FullScreen = start;
        w.Press(Key.Up).Press(Key.Enter, 2);
        Assert.Equal(back, Value(w, "Row2"));
        // the window's own key, as the host does it
        w.Do(() => w.engine.Display.FullScreen = !start);
        // The window is not told of the change, so it gets one frame to notice it.
        w.Frames(1);
        Assert.Equal(after, Value(w, "Row2"));
        w.Do(() => w.engine.Display.FullScreen = start);
        w.Frames(1);
        Assert.Equal(back, Value(w, "Row2"));
    }

    [Fact]
    public void Every_name_and_value_of_the_settings_fits_its_place_on_one_line()
    {
        var w = World.Game().Start("StageSelect", 2);
        w.Press(Key.Up).Press(Key.Enter, 2).Press(Key.Down).Press(Key.Down).Press(Key.Down);
        Assert.Equal("Row3", w.engine.UI.Selected?.name);
        var shown = new HashSet<string>();
        for (int mode = 0; mode < 3; mode++)
        {
            foreach (var t in w.Find(SettingsWindow.ObjectName)!.GetComponentsInChildren<Text>(true))
            {
                var layout = t.Layout();
                Assert.True(layout.lines.Count == 1, $"{t.text} takes {layout.lines.Count} lines");
                Assert.True(layout.width <= t.GetComponent<RectTransform>()!.size.X, $"{t.text} is wider than its place");
            }
            // The value is read before each press, so three readings must give three different
            // texts. Sorting them below makes the starting mode irrelevant.
            shown.Add(Value(w, "Row3"));
            w.Press(Key.Right);
        }
        Assert.Equal(["常に表示", "自動", "表示しない"], shown.Order());
    }
}
