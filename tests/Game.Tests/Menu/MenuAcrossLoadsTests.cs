using Thief.Game;
using Thief.Platform;

namespace Thief.Game.Tests.Menu;

/// <summary>A map that loads while the field menu is open (a stair an NPC steps on, a script's load) starts with the menu shut.</summary>
public class MenuAcrossLoadsTests
{
    static bool Shown(World w, string name) => w.engine.Find(name) is { activeInHierarchy: true };

    [Theory]
    [InlineData("MenuWindow")]
    [InlineData("BookButton")]
    [InlineData("ItemsButton")]
    public void The_menu_open_at_a_load_is_closed_with_its_icon_back_and_the_hero_free(string opened)
    {
        var w = World.Game().Start("S1_WeaponShop", 3);
        w.Click("MenuIcon");
        if (opened != "MenuWindow") w.Click(opened);
        Assert.False(w.Hero.pose);
        Assert.False(Shown(w, "MenuIcon"));

        w.Load("S1_Bar").Frames(2);
        Assert.False(Shown(w, "MenuWindow") || Shown(w, "ItemWindow") || Shown(w, "BookWindow"));
        Assert.True(Shown(w, "MenuIcon"));
        Assert.True(w.Hero.pose);

        // the menu opens and closes as before: no toggle is left out of step
        w.Click("MenuIcon");
        Assert.True(Shown(w, "MenuWindow"));
        Assert.False(w.Hero.pose);
        w.Click("CloseButton");
        Assert.True(Shown(w, "MenuIcon"));
        Assert.True(w.Hero.pose);
    }
}
