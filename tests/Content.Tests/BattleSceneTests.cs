/*
 * Checks the scene "Battle" against what the battle code takes from it by name, child position or
 * component order. Built inspects the scene afresh on each call and fails if the checker lists
 * problems, so later assertions run on a scene that loaded without any. The row test goes through
 * World instead, which hands out the templates.
 */
using Thief.Game;
using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>What the battle's code finds in the scene "Battle": names, child positions, the panel's rows.</summary>
public class BattleSceneTests
{
    static readonly string Content = ContentPaths.Find();

    static Engine Built()
    {
        var built = SceneChecker.Inspect(Content, TestContent.Registry, "Battle", out var problems);
        Assert.Empty(problems);
        return built;
    }

    [Fact]
    public void The_object_Battle_carries_the_controller_and_every_opponents_rules()
    {
        var battle = Built().Find("Battle")!;
        // The sequences are compared in order, so a component added, removed or moved on this
        // object fails here.
        Assert.Equal(
            ["BattleController", "PlayerSkill", "GateKeeperStatus", "GateKeeperSkill", "OyabunStatus", "OyabunSkill", "MaouStatus", "MaouSkill"],
            battle.GetComponents().Select(c => c.GetType().Name));
    }

    [Fact]
    public void The_surviving_objects_come_first_with_the_audio_in_front()
    {
        var roots = Built().Roots.Select(r => r.name).ToList();
        // The first four roots are pinned in this order; those after them are free, except that
        // Canvas has to come before Battle.
        Assert.Equal(["AudioController", "SafeArea", "Player", "Property"], roots.Take(4));
        Assert.True(roots.IndexOf("Canvas") < roots.IndexOf("Battle"));
    }

    [Fact]
    public void The_opponents_are_hidden_pictures_named_by_the_controller()
    {
        var e = Built();
        var controller = e.Find("Battle")!.GetComponent<BattleController>()!;
        foreach (var (figure, art) in new[] { (controller.maou, "battle/dragon"), (controller.oyabun, "battle/oyabun"), (controller.gateKeeper, "battle/gatekeeper") })
        {
            Assert.NotNull(figure);
            Assert.False(figure!.activeSelf);
            Assert.Equal(art, figure.GetComponent<Image>()!.sprite!.texture);
        }
    }

    [Fact]
    public void The_message_line_the_readout_and_the_panels_are_where_the_battle_looks()
    {
        var e = Built();
        // The lookup takes in inactive objects, so this holds whether the line is showing or
        // hidden.
        Assert.NotNull(e.FindIncludingInactive("Information/Text")!.GetComponent<Text>());
        Assert.NotNull(e.Find("Information")!.GetComponent<Image>());
        var status = e.Find("Status")!;
        Assert.NotNull(status.GetComponent<CreateStatus>());
        Assert.NotNull(status.GetComponent<Image>());
        // The readout's text is reached by position: a child put in front of it would break this
        // lookup.
        Assert.NotNull(status.transform.GetChild(0).gameObject.GetComponent<Text>());
    }

    [Fact]
    public void The_command_panel_is_hidden_and_holds_its_list_at_child_1()
    {
        var e = Built();
        var panel = e.Find("Battle")!.GetComponent<BattleController>()!.itemArea!;
        Assert.False(panel.activeSelf);
        var rows = panel.GetComponent<CreateItemButton>()!;
        Assert.Equal([ItemDataBase.ItemType.Weapon, ItemDataBase.ItemType.Shield, ItemDataBase.ItemType.Item], rows.itemType);
        Assert.Equal("ItemRow", rows.itemTemplate!.name);
        Assert.Equal("StealRow", rows.stealCommand!.name);
        Assert.NotNull(rows.infomationWindow!.transform.GetChild(0).gameObject.GetComponent<Text>());
        Assert.False(rows.infomationWindow.activeSelf);
        // The list is reached as child 1, and its RectTransform has to be the very object the
        // ScrollRect scrolls, not just an equal one.
        var list = panel.transform.GetChild(1).gameObject;
        Assert.NotNull(list.GetComponent<FlashButton>());
        Assert.Same(list.GetComponent<RectTransform>(), panel.GetComponent<ScrollRect>()!.content);
    }

    [Theory]
    [InlineData("ItemRow", typeof(ItemButton))]
    [InlineData("StealRow", typeof(StealCommand))]
    public void A_row_is_a_highlight_a_pressable_child_with_its_component_and_a_label(string template, Type component)
    {
        var row = World.From(Content, TestContent.Registry, traced: false).Template(template);
        // the highlight is clear until the row is held
        Assert.Equal(0, row.GetComponent<Image>()!.color.a);
        // Two steps of position lead from the row to its label: child 0 of the row is the button,
        // and child 0 of the button is the text.
        var button = row.transform.GetChild(0).gameObject;
        Assert.NotNull(button.GetComponent(component));
        Assert.True(button.GetComponent<Image>()!.raycastTarget);
        Assert.NotNull(button.transform.GetChild(0).gameObject.GetComponent<Text>());
    }
}
