/*
 * Checks the pedestal that takes the stone tablet and opens a door. Map builds the field with the
 * pedestal in front of the hero, so PressA acts on it at once. Without the tablet it is only
 * described; with it a question follows, and a yes uses the tablet up, shows two lines and then
 * moves the door a little each frame while the hero is held. The last test but one leaves the map
 * and returns, to see that the opened state lasts.
 */
using System.Numerics;
using Thief.Game;
using Thief.Platform;
using Thief.Game.Tests.Field;

namespace Thief.Game.Tests.Story;

public class PyramidTests
{
    /// <summary>The map root "S2_Map2-2" with its door half a unit above the line, and the pedestal in front of the hero.</summary>
    static void Map(FieldScene s, bool saved = false)
    {
        var e = s.engine;
        Build.Field(e);
        var map = e.CreateObject("S2_Map2-2");
        var door = e.CreateObject("Door", map.transform);
        door.transform.position = new Vector2(3, 7);
        door.AddComponent<BoxCollider2D>();
        var pedestal = Build.Solid(e, "Pedestal", 0, 1);
        pedestal.AddComponent<Pyramid>();
        // With SaveObject the pedestal keeps its state across scene loads; only the test of a
        // revisited map asks for it.
        if (saved) pedestal.AddComponent<SaveObject>();
    }

    /// <summary>
    /// Goes through the map root, so that the door is still found once it is switched off.
    /// </summary>
    static GameObject Door(FieldScene f) => f.engine.FindIncludingInactive("S2_Map2-2")!.transform.Find("Door")!.gameObject;

    [Fact]
    public void Without_the_tablet_the_hollow_is_only_described()
    {
        var f = new FieldScene(s => Map(s));
        f.PressA();
        Assert.Equal("謎の台", f.NameBox);
        Assert.Equal("何かをはめられそうなくぼみがある。", f.TextBox);
        f.Tap();
        Assert.False(f.WindowShown);
        Assert.True(f.Hero.pose);
        Assert.True(Door(f).activeSelf);
        Assert.Equal(["何かをはめられそうなくぼみがある。"], f.Lines());
    }

    [Fact]
    public void No_keeps_the_tablet_and_the_question_comes_back()
    {
        var f = new FieldScene(s => Map(s));
        f.Items.SetItemData("石板");
        f.PressA();
        f.Tap();
        Assert.Equal("<color=aqua>石板</color>をはめこみますか？", f.TextBox);
        f.Tap();
        f.No();
        Assert.False(f.WindowShown);
        Assert.True(f.Hero.pose);
        Assert.True(f.Owns("石板"));
        Assert.True(Door(f).activeSelf);
        // Asks again after a no: the refusal must leave neither the tablet nor the pedestal
        // changed.
        f.PressA();
        f.Tap();
        Assert.Equal("<color=aqua>石板</color>をはめこみますか？", f.TextBox);
    }

    [Fact]
    public void Yes_sets_the_tablet_and_the_door_slides_away()
    {
        var f = new FieldScene(s => Map(s));
        var pedestal = f.Find("Pedestal")!.GetComponent<Pyramid>()!;
        f.Items.SetItemData("石板");
        f.PressA();
        // The first tap leaves the description, the second takes the question on to its buttons.
        f.Tap(2);
        int mark = f.Mark;
        f.Yes();
        Assert.False(f.YesShown);
        Assert.False(f.Hero.pose);
        Assert.False(f.Owns("石板"));
        Assert.Equal("盗賊は<color=aqua>石板</color>をはめ込んだ。", f.TextBox);
        f.Tap();
        Assert.Equal("謎の台は光を放ち始めた。", f.TextBox);
        Assert.DoesNotContain(33, f.SoundsSince(mark));
        // This tap is made by hand as press, one frame and release, so that the door is checked
        // right after it starts and the frames can be counted from there.
        f.world.Down(new Vector2(2, 2));
        f.Run();
        f.world.Up(new Vector2(2, 2));
        Assert.Equal(33, f.SoundsSince(mark)[^1]);
        Assert.True(pedestal.openingDoor);

        // half a unit at a hundredth a frame
        int frames = 0;
        // The limit of 200 ends the loop if the door never closes its way; the range check below
        // then fails instead of the test hanging.
        while (Door(f).activeSelf && frames < 200)
        {
            Assert.Equal("謎の台は光を放ち始めた。", f.TextBox);
            Assert.False(f.Hero.pose);
            f.Run();
            frames++;
        }
        // 0.5 / 0.01 is 50 frames; one more or less is allowed for the rounding of repeated small
        // steps.
        Assert.InRange(frames, 49, 51);
        Assert.False(pedestal.openingDoor);
        // The closing line needs one more frame after the door is gone.
        f.Run();
        Assert.Equal("トビラが開いたようだ。", f.TextBox);
        Assert.True(f.WindowShown);
        f.Tap();
        Assert.False(f.WindowShown);
        Assert.True(f.Hero.pose);

        f.PressA();
        Assert.Equal("石板が淡く光っている。", f.TextBox);
        f.Tap();
        Assert.False(f.WindowShown);
    }

    [Fact]
    public void A_revisited_map_keeps_its_door_open()
    {
        var f = new FieldScene(s => Map(s, saved: true), "Map");
        f.AddScene("Other", s => { });
        f.Items.SetItemData("石板");
        f.PressA();
        f.Tap(2);
        f.Yes();
        // The first tap brings the line about the light, the second starts the door.
        f.Tap(2);
        // 60 frames cover the slide of about 50 with some to spare.
        f.Run(60);
        f.Tap();
        Assert.False(Door(f).activeSelf);

        f.engine.Scenes.LoadScene("Other");
        f.Run();
        f.engine.Scenes.LoadScene("Map");
        f.Run();
        // Coming back builds the map anew, so a kept object beside a new one would show up here as
        // two.
        Assert.Single(f.engine.FindAll("Pedestal"));
        Assert.Single(f.engine.FindAll("S2_Map2-2"));
        Assert.False(Door(f).activeSelf);
        Assert.False(f.Find("Pedestal")!.GetComponent<Pyramid>()!.lockDoor);
    }

    [Fact]
    public void A_fresh_pedestal_starts_sealed()
    {
        var f = new FieldScene(s => Map(s));
        var p = f.Find("Pedestal")!.GetComponent<Pyramid>()!;
        Assert.True(p.lockDoor);
        Assert.False(p.openingDoor);
        Assert.True(Door(f).activeSelf);
        // The pedestal was given no door by the setup; it has to find the one under the map root
        // itself.
        Assert.Same(Door(f), p.door);
    }
}
