using Thief.Platform;

namespace Thief.Game.Tests.Menu;

/// <summary>The settings window shows what is true now, also what changed while it was open.</summary>
public class SettingsFollowTests
{
    static string Value(World w, string row) =>
        w.Find(SettingsWindow.ObjectName)!.GetComponentsInChildren<Text>(true)
            .First(t => t.gameObject.name == "Value" && t.transform.parent!.gameObject.name == row).text;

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
        w.Frames(1);
        Assert.Equal(after, Value(w, "Row2"));
        w.Do(() => w.engine.Display.FullScreen = start);
        w.Frames(1);
        Assert.Equal(back, Value(w, "Row2"));
    }
}
