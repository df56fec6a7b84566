/*
 * Drives the battle's command panel the way a player does, with presses, drags, wheel and taps
 * over engine frames, and reads rows, lines and traced events. The first class covers which rows
 * are built when the panel becomes active, the second what a press on a row does, the third what
 * the gate keeper's lesson refuses, and the last the pulsing highlight. BattleScene.AtCommand
 * brings each test to the thief's turn with the panel open. Rows are rebuilt on activation, so
 * tests that change their conditions hide and show the panel again.
 */
using System.Numerics;
using Thief.Platform;
using static Thief.Game.ItemDataBase;

namespace Thief.Game.Tests.Battle;

public class PanelRowTests
{
    [Fact]
    public void Rows_follow_the_catalogue_whatever_the_order_of_kinds_with_the_steal_row_last()
    {
        // given out of catalogue order; the bread and the coin have no battle action
        var s = BattleScene.AtCommand("親分", "薬草", "おいしそうなパン", "鉄の盾", "金貨", "鉄の剣", "竜の爪");
        Assert.Equal([" ・ 鉄の剣", " ・ 鉄の盾", " ・ 薬草", " ・ 竜の爪", " ・ 盗む"], s.Labels());
        Assert.Equal(["Item0", "Item1", "Item2", "Item3", "Steal"], s.RowNames());
        // The steal row comes last and is left out here, since the item numbers and positions are
        // checked for the four item rows.
        var buttons = s.Rows().Take(4).Select(r => r.transform.GetChild(0).gameObject.GetComponent<ItemButton>()!).ToList();
        Assert.Equal([0, 25, 32, 82], buttons.Select(b => b.GetItemNum()));
        Assert.Equal([0, 1, 2, 3], buttons.Select(b => b.alignmentNum));
        var panel = s.panel.GetComponent<CreateItemButton>()!;
        // The count includes the steal row: four items and one more.
        Assert.Equal(5, panel.itemqty);
        Assert.Equal(92, panel.item.Length);
        // The array is indexed by catalogue number, not by position on screen, with slots 0 to 90
        // for items and 91 for stealing. The shield is thus the second row but sits in slot 25.
        Assert.Same(s.Rows()[4], panel.item[91]);
        Assert.Same(s.Rows()[1], panel.item[25]);
        // The slice drops the five characters of the "rows:" prefix.
        Assert.Equal(" ・ 鉄の剣| ・ 鉄の盾| ・ 薬草| ・ 竜の爪| ・ 盗む", s.Events("rows").Select(BattleScene.Describe).Last()[5..]);
    }

    [Theory]
    [InlineData(new[] { ItemType.Item, ItemType.Weapon, ItemType.Shield })]
    [InlineData(new[] { ItemType.Weapon, ItemType.Weapon, ItemType.Shield, ItemType.Item, ItemType.Item })]
    public void The_order_and_repeats_of_the_listed_kinds_change_nothing(ItemType[] kinds)
    {
        var s = BattleScene.AtCommand("親分", "薬草", "鉄の盾", "鉄の剣");
        s.Do(() =>
        {
            s.panel.SetActive(false);
            // The kinds are replaced while the panel is hidden, because the rows are built when it
            // is shown again. A kind listed twice must not produce its rows twice.
            s.panel.GetComponent<CreateItemButton>()!.itemType = [.. kinds];
            s.panel.SetActive(true);
        });
        Assert.Equal([" ・ 鉄の剣", " ・ 鉄の盾", " ・ 薬草", " ・ 盗む"], s.Labels());
        Assert.Equal(["Item0", "Item1", "Item2", "Steal"], s.RowNames());
    }

    [Fact]
    public void With_nothing_of_the_listed_kinds_only_the_steal_row_is_offered()
    {
        var s = BattleScene.AtCommand("親分", "金貨", "太い骨");
        Assert.Equal([" ・ 盗む"], s.Labels());
        Assert.Equal(1, s.panel.GetComponent<CreateItemButton>()!.itemqty);
    }

    [Fact]
    public void Hiding_the_panel_removes_its_rows()
    {
        var s = BattleScene.AtCommand("親分", "鉄の剣");
        // The rows are captured beforehand, as they can no longer be looked up through the panel
        // once it is hidden.
        var rows = s.Rows();
        s.Do(() => s.panel.SetActive(false));
        Assert.All(rows, r => Assert.True(r.IsDestroyed));
        Assert.Empty(s.Rows());
    }

    /// <summary>
    /// The turn and the item rows both matter: at turn 8 a thief with a sword loses the steal row,
    /// while one with nothing keeps it, since he would otherwise have no command at all.
    /// </summary>
    [Theory]
    [InlineData(7, true, true)]
    [InlineData(8, true, false)]
    [InlineData(9, true, false)]
    [InlineData(8, false, true)]
    public void From_the_eighth_lesson_turn_the_steal_row_withdraws_while_any_item_row_exists(int turn, bool ownsItem, bool offered)
    {
        var s = ownsItem ? BattleScene.AtCommand("門番", "鉄の剣") : BattleScene.AtCommand("門番");
        // A thief without a sword was lent one in the opening, so it has to be taken away again to
        // leave him with nothing.
        if (!ownsItem) s.Do(() => s.items.ReleaseItemData("練習用の剣"));
        s.gateKeeper.turn = turn;
        s.Do(() =>
        {
            s.panel.SetActive(false);
            s.panel.SetActive(true);
        });
        // The steal row withdraws when the rows start, which takes a frame after the panel is
        // shown.
        s.Frame();
        Assert.Equal(offered, s.Labels().Contains(" ・ 盗む"));
        // the traced labels are those left after the rows' start
        var traced = s.Events("rows").Select(BattleScene.Describe).Last();
        Assert.Equal(offered, traced.Contains(" ・ 盗む"));
        Assert.Equal(ownsItem, traced.Contains(" ・ 鉄の剣"));
    }

    [Fact]
    public void An_item_used_once_is_gone_from_the_next_turns_panel()
    {
        var s = BattleScene.AtCommand("親分", "鉄の剣", "鉄の槍");
        s.engine.Random.Rig(5);
        s.Command("鉄の剣");
        // The panel closes with the command itself, before any line is tapped away.
        Assert.False(s.panel.activeSelf);
        s.TapUntilTurn();
        Assert.Equal([" ・ 鉄の槍", " ・ 盗む"], s.Labels());
        Assert.False(s.items.GetItemFlag("鉄の剣"));
    }
}

public class PanelPressTests
{
    [Fact]
    public void A_release_after_exactly_half_a_second_is_a_command()
    {
        var s = BattleScene.AtCommand("親分", "薬草");
        // Lowers the thief to 100 so that the herb's 30 is visible as 130 and not cut off at the
        // maximum.
        s.Do(() => s.Thief.Sethp(-50));
        // Held for 30 frames, which is half a second at 60 frames per second and still counts as a
        // short press.
        s.Command("薬草", 30);
        Assert.False(s.panel.activeSelf);
        s.Frame();
        Assert.Equal("盗賊は薬草を使用した", s.line.text);
        Assert.Equal(130, s.Thief.hp);
        Assert.False(s.items.GetItemFlag("薬草"));
        Assert.Empty(s.Events("info"));
    }

    [Fact]
    public void A_longer_press_shows_the_description_and_lights_the_row_and_the_release_only_closes_it()
    {
        var s = BattleScene.AtCommand("親分", "鉄の剣", "薬草");
        var row = s.RowButton("薬草")!;
        // The button is a child of its row, and the highlight is the image on the row itself.
        var highlight = row.transform.parent!.gameObject.GetComponent<Image>()!;
        var p = EventSystem.ClickPoint(row)!.Value;
        // Thirty frames of holding are still a command, so no description may appear yet; the next
        // frame crosses the limit.
        for (int i = 0; i < 30; i++)
        {
            s.world.Down(p);
            s.Frame();
        }
        Assert.False(s.description.activeSelf);
        s.Frame();
        Assert.True(s.description.activeSelf);
        var text = s.description.transform.GetChild(0).gameObject.GetComponent<Text>()!.text;
        Assert.Equal(s.catalogue.itemLists[32].itemInformation, text);
        // the highlight is drawn by the list, which updates before its rows: it lights a frame later
        s.Frame();
        Assert.Equal(new Color(0.2f, 0.5f, 1.0f, 0.5f), highlight.color);
        s.Frame(10);
        // traced once, not every frame of the press
        Assert.Equal(["info:" + text], s.Events("info").Select(BattleScene.Describe));
        Assert.InRange(highlight.color.a, 0.2f, 0.5f);
        // After ten more frames the highlight must have begun to fade from its starting 0.5.
        Assert.True(highlight.color.a < 0.5f);

        s.world.Up(p);
        s.Frame();
        Assert.False(s.description.activeSelf);
        Assert.Equal(["info:" + text, "info:"], s.Events("info").Select(BattleScene.Describe));
        Assert.Equal(0, highlight.color.a);
        // nothing was used and no turn passed
        Assert.True(s.panel.activeSelf);
        Assert.True(s.items.GetItemFlag("薬草"));
        Assert.Equal("自分のターン", s.line.text);
    }

    [Fact]
    public void The_steal_rows_long_press_describes_stealing_and_lights_the_steal_row()
    {
        var s = BattleScene.AtCommand("親分", "鉄の剣");
        var rows = s.Rows();
        // Forty frames are past the limit, so the release closes the description and does not
        // steal.
        s.Command("盗む", 40);
        Assert.Equal(["info:敵からものを盗むことができる", "info:"], s.Events("info").Select(BattleScene.Describe));
        Assert.True(s.panel.activeSelf);
        s.world.Down(EventSystem.ClickPoint(s.RowButton("盗む")!)!.Value);
        // Thirty frames reach the limit, one more opens the description and another lights the
        // row.
        s.Frame(32);
        Assert.Equal(0, rows[0].GetComponent<Image>()!.color.a);
        Assert.Equal(0.2f, rows[1].GetComponent<Image>()!.color.r);
    }

    [Fact]
    public void An_item_acts_while_still_owned_and_is_used_up_right_after()
    {
        var s = BattleScene.AtCommand("親分", "鉄の剣");
        int mark = s.Mark;
        s.Command("鉄の剣");
        // No frame is advanced after the command, so these events belong to the press itself. The
        // boss falls from 250 to 220 before the sword is released.
        var events = s.Since(mark);
        // the blow lands, the first line's cue sounds, then the sword is released
        Assert.Equal(["hp:親分=220", "se:15", "release:0"], events);
    }

    [Fact]
    public void The_steal_command_uses_up_nothing()
    {
        var s = BattleScene.AtCommand("門番", "鉄の剣");
        // Turn 4 is past the part of the lesson that refuses stealing.
        s.gateKeeper.turn = 4;
        s.Command("盗む");
        s.TapUntil("を盗んだ");
        Assert.Equal("盗賊は練習用の剣を盗んだ", s.line.text);
        Assert.True(s.items.GetItemFlag("鉄の剣"));
        Assert.Empty(s.Events("release"));
    }

    [Fact]
    public void A_drag_that_scrolls_the_list_chooses_nothing()
    {
        var s = BattleScene.AtCommand("親分", "鉄の剣", "銅の剣", "鉄の槍", "薬草", "上薬草", "鉄の盾");
        var scroll = s.panel.GetComponent<ScrollRect>()!;
        // Six items and the steal row give seven rows of 30 in a view of 120, so the list can move
        // by 210 - 120 = 90.
        Assert.Equal(7 * 30 - 120, scroll.MaxScroll);
        var p = EventSystem.ClickPoint(s.RowButton("鉄の槍")!)!.Value;
        s.world.Down(p);
        s.Frame();
        // Moves the pointer in steps of 6 up to 30 with the button held, so that the movement is
        // seen as a drag over several frames and not as a jump at the release.
        for (int i = 1; i <= 5; i++)
        {
            s.world.Down(p - new Vector2(0, 6 * i));
            s.Frame();
        }
        s.world.Up(p - new Vector2(0, 30));
        s.Frame(2);
        Assert.True(s.panel.activeSelf);
        Assert.True(s.items.GetItemFlag("鉄の槍"));
        Assert.True(scroll.scrollPosition > 0);
        // The list rests at 400 and moves by exactly the scrolled distance.
        Assert.Equal(400 - scroll.scrollPosition, s.list.transform.position.Y);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_and_a_new_turn_starts_at_its_top()
    {
        var s = BattleScene.AtCommand("親分", "鉄の剣", "銅の剣", "鉄の槍", "薬草", "上薬草", "鉄の盾");
        var scroll = s.panel.GetComponent<ScrollRect>()!;
        // Places the pointer over the list without pressing, so that the wheel applies to it.
        s.world.Up(new Vector2(100, 450));
        s.world.Wheel(-1);
        s.Frame();
        Assert.Equal(40, scroll.scrollPosition);
        s.world.Wheel(-5);
        s.Frame();
        // One notch moves 40, so five more would reach 240; the position stops at the maximum of
        // 90.
        Assert.Equal(90, scroll.scrollPosition);
        Assert.Same(s.list.GetComponent<RectTransform>(), scroll.content);
        s.Do(() =>
        {
            s.panel.SetActive(false);
            s.panel.SetActive(true);
        });
        Assert.Equal(0, scroll.scrollPosition);
        Assert.Equal(400, s.list.transform.position.Y);
    }
}

public class TutorialRefusalTests
{
    /// <summary>
    /// Turn 1 asks for a weapon, turn 2 for a shield and turn 3 for a healing item. From turn 4 on
    /// the lesson accepts the shield that it refused before.
    /// </summary>
    [Theory]
    [InlineData(1, "鉄の盾", true)]
    [InlineData(1, "薬草", true)]
    [InlineData(1, "鉄の剣", false)]
    [InlineData(2, "鉄の剣", true)]
    [InlineData(2, "薬草", true)]
    [InlineData(2, "鉄の盾", false)]
    [InlineData(3, "鉄の剣", true)]
    [InlineData(3, "鉄の盾", true)]
    [InlineData(3, "薬草", false)]
    [InlineData(4, "鉄の盾", false)]
    public void The_lesson_refuses_what_it_does_not_ask_for(int turn, string item, bool refused)
    {
        var s = BattleScene.AtCommand("門番", "鉄の剣", "鉄の盾", "薬草");
        s.gateKeeper.turn = turn;
        // A counter that would go down if a turn passed. Finding it still at 5 shows that a
        // refusal costs no turn.
        s.skill.poison = 5;
        var labels = s.Labels();
        int mark = s.Mark;
        s.Command(item);
        if (refused)
        {
            s.TapUntil("もう一度選んでみろ。");
            Assert.Equal(["line:違うそれじゃない。", "line:もう一度選んでみろ。"], s.Since(mark).Where(x => x.StartsWith("line:")));
            Assert.False(s.panel.activeSelf);
            // One tap after the second line brings the panel back without an enemy phase in
            // between.
            s.Tap();
            // the same panel again, no turn passed: the refusal's line stays
            Assert.True(s.panel.activeSelf);
            Assert.Equal(labels, s.Labels());
            Assert.Equal("もう一度選んでみろ。", s.line.text);
            Assert.Equal(turn, s.gateKeeper.turn);
            Assert.Equal(5, s.skill.poison);
            Assert.True(s.items.GetItemFlag(item));
            Assert.Equal(150, s.Thief.hp);
        }
        else
        {
            // An accepted item is used up at once, whereas a refused one stays with the thief.
            Assert.False(s.items.GetItemFlag(item));
            Assert.DoesNotContain("line:違うそれじゃない。", s.Since(mark));
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Stealing_is_refused_during_the_lesson(int turn, bool refused)
    {
        var s = BattleScene.AtCommand("門番", "鉄の剣");
        s.gateKeeper.turn = turn;
        s.Command("盗む");
        s.Frame();
        Assert.Equal(refused ? "違うそれじゃない。" : "盗賊の盗む", s.line.text);
    }

    [Fact]
    public void After_a_refusal_the_right_item_proceeds_as_usual()
    {
        var s = BattleScene.AtCommand("門番", "鉄の盾");
        s.Command("鉄の盾");
        s.TapUntil("もう一度選んでみろ。");
        s.Tap();
        // The thief came with just a shield, so the opening lent him the practice sword, and the
        // refused shield is still listed.
        Assert.Equal([" ・ 鉄の盾", " ・ 練習用の剣", " ・ 盗む"], s.Labels());
        s.Command("練習用の剣");
        s.TapUntil("いい攻撃だ。");
        // The practice sword's 20 is taken from the keeper's 40, and the lesson moves on to turn 2
        // as if nothing had been refused.
        Assert.Equal(20, s.GateKeeperRecord.hp);
        Assert.Equal(2, s.gateKeeper.turn);
    }
}

public class FlashButtonTests
{
    [Fact]
    public void The_highlight_pulses_between_a_fifth_and_a_half_and_its_phase_carries_over_between_rows()
    {
        var s = BattleScene.AtCommand("親分", "鉄の剣", "薬草");
        var flash = s.list.GetComponent<FlashButton>()!;
        Assert.Equal(3, flash.a);
        var images = s.Rows().Select(r => r.GetComponent<Image>()!).ToList();
        s.Do(() => flash.ChangeFlashButton(0));
        var alphas = new List<float>();
        // 150 frames are about two and a half seconds, enough for one way down and one way back
        // up.
        for (int i = 0; i < 150; i++)
        {
            s.Frame();
            alphas.Add(images[0].color.a);
        }
        Assert.Equal(0.5f, alphas[0]);
        // The limits allow a small overshoot, because the alpha changes in steps and may pass a
        // turning point slightly.
        Assert.InRange(alphas.Min(), 0.19f, 0.21f);
        Assert.InRange(alphas.Max(), 0.5f, 0.51f);
        // about one second each way
        int bottom = alphas.IndexOf(alphas.Min());
        Assert.InRange(bottom, 55, 65);
        Assert.All(images.Skip(1), i => Assert.Equal(0, i.color.a));

        float carried = flash.alpha;
        s.Do(() => flash.ChangeFlashButton(1));
        // A row that loses the highlight goes back to transparent white at once, without waiting
        // for a frame.
        Assert.Equal(new Color(1, 1, 1, 0), images[0].color);
        s.Frame();
        // The new row starts from the alpha that the old one had reached, not from 0.5 again.
        Assert.Equal(carried, images[1].color.a, 4);
        // -1 stands for no row, so nothing stays lit.
        s.Do(() => flash.ChangeFlashButton(-1));
        Assert.All(images, i => Assert.Equal(0, i.color.a));
    }
}
