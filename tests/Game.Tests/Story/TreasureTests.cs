/*
 * Opens each sort of treasure in a small field: plain containers, a locked chest and a buried spot
 * that needs a tool. Room and DigSpot put the treasure at (0, 1), one cell above the place where
 * the hero acts, and the tests press A and tap through the lines. What is checked is the order of
 * things: when an item changes hands, which flag stops a second try, and which sounds play between
 * the pages. Sound lists are counted from a mark, and 0 is the sound of a tap that turns or closes
 * a page.
 */
using System.Numerics;
using Thief.Game;
using Thief.Platform;
using Thief.Game.Tests.Field;
using HeroFacing = Thief.Game.PlayerController.RayType;

namespace Thief.Game.Tests.Story;

public class TreasureTests
{
    /// <summary>
    /// The two looks are shared objects, so the tests can compare them by reference with
    /// Assert.Same.
    /// </summary>
    static readonly Sprite closedLook = new("objects", new Rect(0, 0, 16, 16));
    static readonly Sprite openLook = new("objects", new Rect(16, 0, 16, 16));

    /// <summary>A container at (0, 1): body, solid box, a larger trigger tagged "Treasure" and an icon.</summary>
    static T Container<T>(Engine e, string kind, string item) where T : Treasure, new()
    {
        var go = Build.Solid(e, kind, 0, 1);
        go.tag = "Treasure";
        go.AddComponent<SpriteRenderer>().sprite = closedLook;
        var area = go.AddComponent<BoxCollider2D>();
        area.isTrigger = true;
        // Reaches 0.6 from its centre, 0.1 past the edge of a one-unit cell, so a hero in the next
        // cell already touches it.
        area.size = new Vector2(1.2f, 1.2f);
        var icon = e.CreateObject("Icon", go.transform);
        icon.SetActive(false);
        var t = go.AddComponent<T>();
        t.name = kind;
        t.treasureItemName = item;
        t.treasureIcon = icon;
        t.openTreasureSprite = openLook;
        return t;
    }

    static FieldScene Room<T>(out T t, string kind, string item, float heroY = 0) where T : Treasure, new()
    {
        // A lambda cannot capture an out parameter, so the container goes through this local. The
        // scene's constructor has run the lambda by the time it is copied to t.
        T made = null!;
        var f = new FieldScene(s =>
        {
            Build.Field(s.engine, 0, heroY, HeroFacing.UP);
            made = Container<T>(s.engine, kind, item);
        });
        t = made;
        return f;
    }

    [Fact]
    public void A_barrel_gives_its_item_once()
    {
        var f = Room<Treasure>(out var barrel, "タル", "薬草");
        int mark = f.Mark;
        f.PressA();
        Assert.Equal("タル", f.NameBox);
        Assert.Equal("<color=aqua>薬草</color>を手に入れた。", f.TextBox);
        Assert.True(f.Owns("薬草"));
        Assert.Same(openLook, barrel.GetComponent<SpriteRenderer>()!.sprite);
        Assert.False(barrel.itemFlag);
        f.Tap();
        Assert.False(f.WindowShown);
        Assert.True(f.Hero.pose);
        Assert.Equal("<color=aqua>薬草</color>を手に入れた。", f.TextBox); // kept in the hidden box
        Assert.Equal([1, 0], f.SoundsSince(mark));

        mark = f.Mark;
        // itemFlag is false now, so a second press neither opens a window nor makes a sound.
        f.PressA();
        Assert.False(f.WindowShown);
        Assert.Empty(f.SoundsSince(mark));
    }

    [Theory]
    [InlineData("タル", 1)]
    [InlineData("ツボ", 2)]
    [InlineData("タンス", 3)]
    [InlineData("宝箱", 4)]
    [InlineData("木箱", -1)]
    public void The_opening_sound_follows_the_kind_of_container(string kind, int sound)
    {
        var f = Room<Treasure>(out _, kind, "");
        int mark = f.Mark;
        f.PressA();
        Assert.Equal("何も入っていなかった。", f.TextBox);
        f.Tap();
        // A kind outside the four known names, given as -1, opens without a sound of its own,
        // leaving just the 0 of the closing tap.
        Assert.Equal(sound < 0 ? [0] : [sound, 0], f.SoundsSince(mark));
        Assert.DoesNotContain(f.Events("gain"), _ => true);
    }

    [Fact]
    public void The_probe_reaches_a_chest_from_inside_its_area()
    {
        // The hero starts at (0, 0), already inside the chest's trigger, and a press from there
        // must still find the chest.
        var f = Room<Treasure>(out var chest, "宝箱", "金貨");
        f.Run(2);
        Assert.True(chest.treasureIcon!.activeSelf); // the hero stands in its area
        f.PressA();
        Assert.True(f.Owns("金貨"));
    }

    [Fact]
    public void The_icon_follows_the_hero_in_and_out_until_the_container_is_emptied()
    {
        var f = Room<Treasure>(out var chest, "宝箱", "", heroY: -2);
        f.Run(2);
        Assert.False(chest.treasureIcon!.activeSelf);
        // Two steps lead from (0, -2) to (0, 0). The cell between them, (0, -1), lies outside the
        // trigger, which the step back down relies on.
        f.Hold(2, Key.Up);
        f.Run(20);
        f.Hold(2, Key.Up);
        f.Run(20);
        Assert.Equal(new Vector2(0, 0), f.HeroCell);
        Assert.True(chest.treasureIcon.activeSelf);
        f.Hold(2, Key.Down);
        f.Run(20);
        Assert.False(chest.treasureIcon.activeSelf);
        f.Hold(2, Key.Up);
        f.Run(20);
        Assert.True(chest.treasureIcon.activeSelf);
        // opened, it has nothing left to promise: the sparkle goes at once and stays gone
        f.PressA();
        Assert.False(chest.treasureIcon.activeSelf);
        f.Tap();
        // The same walk out and in that brought the icon back a moment ago.
        f.Hold(2, Key.Down);
        f.Run(20);
        f.Hold(2, Key.Up);
        f.Run(20);
        Assert.Equal(new Vector2(0, 0), f.HeroCell);
        Assert.False(chest.treasureIcon.activeSelf);
    }

    /// <summary>
    /// Called after Room has built the scene and before the first press, which already shows
    /// closeMesse.
    /// </summary>
    static LockedTreasure Locked(FieldScene f, LockedTreasure chest)
    {
        chest.keyName = "宝箱のカギ";
        chest.openMesse = ["カチャリ。", "カギが開いたようだ。"];
        chest.closeMesse = ["カギがかかっている。"];
        return chest;
    }

    [Fact]
    public void A_locked_chest_needs_its_key_and_opens_on_the_next_action()
    {
        var f = Room<LockedTreasure>(out var chest, "宝箱", "豪華なカギ");
        Locked(f, chest);
        int mark = f.Mark;
        f.PressA();
        Assert.Equal("カギがかかっている。", f.TextBox);
        f.Tap();
        Assert.Equal([8, 0], f.SoundsSince(mark));
        Assert.True(chest.locked);
        Assert.True(chest.itemFlag);

        f.Items.SetItemData("宝箱のカギ");
        // The key is used up and the lock opened by the press itself, before any line is tapped
        // away.
        mark = f.Mark;
        f.PressA();
        Assert.False(f.Owns("宝箱のカギ"));
        Assert.False(chest.locked);
        f.Tap(2);
        // Two lines, two taps. The 7 falls between their sounds, so it comes with the second line
        // and not with the press.
        Assert.Equal([0, 7, 0], f.SoundsSince(mark));
        Assert.False(f.Owns("豪華なカギ")); // unlocking is not opening
        Assert.True(chest.itemFlag);
        Assert.Same(closedLook, chest.GetComponent<SpriteRenderer>()!.sprite);

        mark = f.Mark;
        // Third press: the chest now behaves like a plain container, with the chest's own sound 4.
        f.PressA();
        Assert.Equal("<color=aqua>豪華なカギ</color>を手に入れた。", f.TextBox);
        f.Tap();
        Assert.True(f.Owns("豪華なカギ"));
        Assert.Equal([4, 0], f.SoundsSince(mark));
    }

    /// <summary>
    /// Tagged like the containers but with a trigger as its only collider, and without a sprite or
    /// an icon. No name is set here, yet the tests find 地面 in the name box, so the component
    /// supplies it.
    /// </summary>
    static BuriedTreasure DigSpot(Engine e)
    {
        var go = e.CreateObject("DigSpot");
        go.tag = "Treasure";
        go.transform.position = new Vector2(0, 1);
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<BoxCollider2D>().isTrigger = true;
        var d = go.AddComponent<BuriedTreasure>();
        d.dig = ["地面が少し盛り上がっている。"];
        d.yes = ["ザクザク…", "<color=aqua>黄金の仮面</color>を掘り起こした！"];
        d.keyItem = "金のスコップ";
        d.treasureItemName = "黄金の仮面";
        return d;
    }

    [Fact]
    public void Digging_with_the_tool_asks_then_yes_uses_it_up()
    {
        BuriedTreasure spot = null!;
        var f = new FieldScene(s => { Build.Field(s.engine); spot = DigSpot(s.engine); });
        f.Items.SetItemData("金のスコップ");
        int mark = f.Mark;
        f.PressA();
        Assert.Equal("地面", f.NameBox);
        Assert.Equal("地面が少し盛り上がっている。", f.TextBox);
        f.Tap();
        Assert.Equal("<color=aqua>金のスコップ</color>を使用しますか？", f.TextBox);
        Assert.False(f.YesShown);
        // The question is built from keyItem after the dig lines, and its buttons wait for one
        // more tap.
        f.Tap();
        Assert.True(f.YesShown);
        f.Yes();
        // The swap happens on the click: the tool is gone and the mask is owned while the yes
        // lines are still to be read.
        Assert.False(f.Owns("金のスコップ"));
        Assert.True(f.Owns("黄金の仮面"));
        Assert.False(spot.treasureFlag);
        f.Tap(2);
        Assert.False(f.WindowShown);
        Assert.Equal("", f.TextBox);
        Assert.True(f.Hero.pose);
        // Four taps give four 0s, two before the answer and two after. The 34 sits between the
        // last two, so it belongs to the second yes line.
        Assert.Equal([0, 0, 0, 34, 0], f.SoundsSince(mark));

        // A new tool is handed over so that its absence cannot be the reason why nothing opens.
        f.Items.SetItemData("金のスコップ");
        f.PressA();
        Assert.False(f.WindowShown); // dug up already
    }

    [Fact]
    public void Digging_refused_keeps_both_items_and_can_be_tried_again()
    {
        BuriedTreasure spot = null!;
        var f = new FieldScene(s => { Build.Field(s.engine); spot = DigSpot(s.engine); });
        f.Items.SetItemData("金のスコップ");
        f.PressA();
        f.Tap(2);
        f.No();
        // Refusing closes the window on the click, with no further line to tap away, and leaves
        // treasureFlag set for the next try.
        Assert.False(f.WindowShown);
        Assert.False(f.YesShown);
        Assert.True(f.Hero.pose);
        Assert.True(f.Owns("金のスコップ"));
        Assert.False(f.Owns("黄金の仮面"));
        f.PressA();
        Assert.Equal("地面が少し盛り上がっている。", f.TextBox);
    }

    [Fact]
    public void Without_the_tool_or_under_another_window_the_ground_shows_nothing()
    {
        BuriedTreasure spot = null!;
        var f = new FieldScene(s => { Build.Field(s.engine); spot = DigSpot(s.engine); });
        f.PressA();
        Assert.False(f.WindowShown);
        Assert.Equal("地面", f.NameBox);
        Assert.Empty(f.Lines());

        f.Items.SetItemData("金のスコップ");
        // Puts the hero in the state an open window leaves him in, without opening one. The three
        // frames after Action give a late window time to show.
        f.Hero.SetPose(false);
        spot.Action();
        f.Run(3);
        Assert.False(f.WindowShown);
        Assert.True(spot.treasureFlag);
    }
}
