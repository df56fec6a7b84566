using Thief.Platform;

namespace Thief.Game.Tests.Menu;

/// <summary>A map that loads while the settings window is open over the field menu (a townsman on a stair, a script's load).</summary>
public class SettingsAcrossLoadsTests
{
    static bool Shown(World w, string name) => w.engine.FindIncludingInactive(name) is { activeInHierarchy: true };

    [Fact]
    public void The_settings_open_at_a_load_go_with_the_menu_and_the_hero_walks_on()
    {
        var w = World.Game().Start("S1_WeaponShop", 3);
        w.Press(Key.Escape, 2).Press(Key.Down).Press(Key.Down).Press(Key.Enter, 2);
        Assert.True(Shown(w, SettingsWindow.ObjectName));
        w.Press(Key.Left, 2);
        Assert.Equal(9, GameSettings.Music(w.engine.Prefs));

        w.Load("S1_Bar").Frames(2);
        Assert.False(Shown(w, SettingsWindow.ObjectName));
        Assert.False(Shown(w, "MenuWindow"));
        Assert.True(Shown(w, "MenuIcon"));
        Assert.True(w.Hero.pose);
        // what was changed is kept
        Assert.Equal(9, GameSettings.Music(w.engine.Prefs));

        // the keys work the map and the menu as before
        var cell = w.HeroCell;
        w.Key(Key.Down, 20).Frames(2);
        Assert.NotEqual(cell, w.HeroCell);
        w.Press(Key.Escape, 2);
        Assert.True(Shown(w, "MenuWindow"));
        Assert.Equal("ItemsButton", w.engine.UI.Selected?.name);
        w.Press(Key.Escape, 2);
        Assert.False(Shown(w, "MenuWindow"));
        Assert.True(w.Hero.pose);
    }
}
