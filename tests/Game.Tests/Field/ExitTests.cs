/*
 * Tests the two ways out of a map. A stair is a trigger that fires by itself when a body is on it
 * and the hero is not moving; a door is a solid object that the hero works with the action key,
 * and it may ask for a key item first. Both load the scene in sceneName and put the hero at
 * setPos. The tests run frames, then compare the loaded scenes, the hero's cell and the sounds
 * played.
 */
using System.Numerics;
using Thief.Game;
using Thief.Platform;

namespace Thief.Game.Tests.Field;

public class ExitTests
{
    static GameObject Stair(Engine e, float x, float y, string scene = "Next")
    {
        var go = e.CreateObject("Stair");
        go.layer = Layers.IgnoreRaycast;
        go.transform.position = new Vector2(x, y);
        var box = go.AddComponent<BoxCollider2D>();
        // As a trigger the box does not block the hero, who has to be able to walk onto the cell
        // and across it.
        box.isTrigger = true;
        var stair = go.AddComponent<Stair>();
        stair.sceneName = scene;
        stair.setPos = new Vector2(7, 8);
        return go;
    }

    [Fact]
    public void A_stair_fires_once_the_step_onto_it_has_ended()
    {
        var f = new FieldScene(s => { Build.Audio(s.engine); Build.Hero(s.engine, 0, 0); Stair(s.engine, 1, 0); });
        var hero = f.Hero;
        f.Hold(2, Key.Right);
        // The short key press starts one step, and idouflag turns true when it has ended. Until
        // then the stair must not fire, though the hero is already entering its cell.
        while (!hero.idouflag)
        {
            Assert.Equal(["Test"], f.ScenesLoaded());
            f.Run();
        }
        f.Run(2);
        Assert.Equal(["Test", "Next"], f.ScenesLoaded());
        Assert.Equal(new Vector2(7, 8), f.HeroCell);
        // Filtering for sound 5 and expecting a single one shows that the stair fired just once.
        Assert.Equal([5], f.Sounds().Where(n => n == 5));
    }

    [Fact]
    public void Walking_across_a_stair_does_not_take_it()
    {
        var f = new FieldScene(s => { Build.Audio(s.engine); Build.Hero(s.engine, 0, 0); Stair(s.engine, 2, 0); });
        // The key stays down through the stair's cell at 2, so the hero does not come to rest
        // there. It is released only when he has reached 4.
        f.world.KeyDown(Key.Right);
        while (f.HeroCell.X < 4) f.Run();
        f.world.KeyUp(Key.Right);
        f.Run(20);
        Assert.Equal(new Vector2(4, 0), f.HeroCell);
        Assert.Equal(["Test"], f.ScenesLoaded());
        Assert.DoesNotContain(5, f.Sounds());
    }

    [Fact]
    public void Any_body_on_a_stair_takes_it_while_the_hero_stands_still()
    {
        var f = new FieldScene(s =>
        {
            Build.Audio(s.engine);
            Build.Hero(s.engine, 0, 0);
            Build.Npc(s.engine, "Man", 5, 5);
            Stair(s.engine, 5, 5);
        }, "Test");
        // the hero walks: nothing; he stops anywhere: the stair fires
        Assert.Equal(["Test"], f.ScenesLoaded());
        f.world.KeyDown(Key.Down);
        f.Run(40);
        Assert.Equal(["Test"], f.ScenesLoaded());
        f.world.KeyUp(Key.Down);
        f.Run(20);
        Assert.Equal(["Test", "Next"], f.ScenesLoaded());
        // The hero is the one moved, although it was the townsman who stood on the stair.
        Assert.Equal(new Vector2(7, 8), f.HeroCell);
    }

    static GameObject Door(Engine e, bool locked, string key = "倉庫のカギ")
    {
        // The tests press the action key without walking first, so the door has to stay on the
        // cell the hero faces at the start.
        var go = Build.Solid(e, "Door", 0, 1);
        var door = go.AddComponent<Entrance>();
        door.sceneName = "Next";
        door.setPos = new Vector2(3, -3);
        door.lockDoor = locked;
        door.keyName = key;
        // Each message has two lines, which is why the tests tap twice to close the window.
        door.openDoor = ["ガチャ", "カギが開いたようだ。"];
        door.closeDoor = ["カギがかかっている。", "開かない。"];
        return go;
    }

    [Fact]
    public void An_open_door_leads_through_at_once()
    {
        var f = new FieldScene(s => { Build.Field(s.engine); Door(s.engine, locked: false); });
        f.PressA();
        Assert.Equal(["Test", "Next"], f.ScenesLoaded());
        Assert.Equal(new Vector2(3, -3), f.HeroCell);
        Assert.Contains(6, f.Sounds());
        Assert.False(f.WindowShown);
    }

    [Fact]
    public void A_locked_door_opens_with_its_key_and_leads_through_on_the_next_action()
    {
        GameObject door = null!;
        var f = new FieldScene(s => { Build.Field(s.engine); door = Door(s.engine, locked: true); });
        f.Items.SetItemData("倉庫のカギ");
        // Taken after the key is given, so that only sounds from the door onwards are compared.
        int mark = f.Mark;
        f.PressA();
        Assert.True(f.WindowShown);
        Assert.Equal("トビラ", f.NameBox);
        // Opening uses up the key and clears lockDoor at once, before the message has been tapped
        // away.
        Assert.False(f.Owns("倉庫のカギ"));
        Assert.False(door.GetComponent<Entrance>()!.lockDoor);
        f.Tap(2);
        Assert.False(f.WindowShown);
        Assert.Equal("", f.TextBox);
        // The hero must be free again after the window closes, or the next press could not take
        // him through.
        Assert.True(f.Hero.pose);
        Assert.Equal([0, 7, 0], f.SoundsSince(mark));
        Assert.Equal(["ガチャ", "カギが開いたようだ。"], f.Lines());
        Assert.Equal(["Test"], f.ScenesLoaded());

        // The first action only unlocked the door; a second one is needed to pass.
        f.PressA();
        Assert.Equal(["Test", "Next"], f.ScenesLoaded());
        Assert.Equal(new Vector2(3, -3), f.HeroCell);
        Assert.Equal(6, f.Sounds()[^1]);
    }

    [Fact]
    public void A_locked_door_without_its_key_stays_locked()
    {
        GameObject door = null!;
        var f = new FieldScene(s => { Build.Field(s.engine); door = Door(s.engine, locked: true); });
        int mark = f.Mark;
        f.PressA();
        f.Tap(2);
        Assert.Equal([8, 0, 0], f.SoundsSince(mark));
        Assert.Equal(["カギがかかっている。", "開かない。"], f.Lines());
        Assert.True(door.GetComponent<Entrance>()!.lockDoor);
        // A second try shows the message again instead of leading through.
        f.PressA();
        Assert.True(f.WindowShown);
        Assert.Equal(["Test"], f.ScenesLoaded());
    }

    [Fact]
    public void A_door_does_nothing_while_the_hero_is_locked()
    {
        GameObject door = null!;
        var f = new FieldScene(s => { Build.Field(s.engine); door = Door(s.engine, locked: false); });
        f.Hero.SetPose(false);
        // Action is called directly, without a key press, so it is the door itself that must
        // respect the locked pose.
        door.GetComponent<Entrance>()!.Action();
        f.Run(3);
        Assert.Equal(["Test"], f.ScenesLoaded());
        Assert.DoesNotContain(6, f.Sounds());
    }
}
