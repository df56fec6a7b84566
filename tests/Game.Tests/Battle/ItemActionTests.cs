/*
 * Runs the battle commands of ItemActionTable through skill.Attack and compares lines, hit points,
 * defence, effects, random draws and gained items with the expected row. Further tests check that
 * the table misses no usable item, that numbers without an action are harmless, and that
 * performing an action does not consume the item. Random values are rigged, with a spare one left
 * over to detect surplus draws.
 */
using Thief.Game.Tests.Core;
namespace Thief.Game.Tests.Battle;

public class ItemActionTests
{
    const int Sentinel = 0;

    [Theory]
    [MemberData(nameof(ItemActionTable.Data), MemberType = typeof(ItemActionTable))]
    public void Every_command_gives_its_lines_and_effects(ActionRow row)
    {
        var s = RulesScene.Battle("親分");
        // Sethp takes a change, so this lowers the full 150 by 90 to the 60 that the table
        // assumes.
        s.Thief.Sethp(60 - 150);
        var before = s.Effects();
        // one spare value: an action that draws more often than it should eats it
        s.engine.Random.Rig([.. row.Rig, Sentinel]);

        var lines = s.skill.Attack(row.Index);

        Assert.Equal(row.Lines, lines);
        // Just the spare value may remain. Zero means the action drew too often, two or more that
        // it drew less than the row rigged.
        Assert.Equal(1, s.engine.Random.RiggedCount);
        Assert.Equal(row.ThiefHp, s.Thief.hp);
        Assert.Equal(row.ThiefDef, s.Thief.def);
        Assert.Equal(row.BossLoss, 250 - s.Oyabun.hp);
        // Both sides are sorted, so the order in which items are granted does not matter.
        Assert.Equal(row.Granted.Order(), s.Owned().Select(i => s.catalogue.itemLists[i].itemName).Order());

        // Starts from the snapshot and overwrites just the effects named in the row. An effect
        // changed without being named therefore fails the test too.
        var expected = new Dictionary<string, object>(before);
        foreach (var effect in row.Effects.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = effect.Split('=');
            expected[parts[0]] = parts.Length == 2 ? int.Parse(parts[1]) : true;
        }
        Assert.Equal(expected, s.Effects());
    }

    [Fact]
    public void The_table_covers_every_usable_item_and_the_steal_command()
    {
        var s = RulesScene.Property();
        var usable = Enumerable.Range(0, 91).Where(i => s.catalogue.GetItemType(i) != ItemDataBase.ItemType.Other).Append(100);
        // Distinct merges the repeated rows of 14 and 73, and sorting frees the table from any
        // order. The comparison works both ways: a missing item fails, and so does a row for an
        // unusable one.
        Assert.Equal(usable, ItemActionTable.Rows.Select(r => r.Index).Distinct().Order());
    }

    [Theory]
    [InlineData(45)]
    [InlineData(51)]
    [InlineData(77)]
    [InlineData(81)]
    [InlineData(91)]
    [InlineData(95)]
    [InlineData(99)]
    [InlineData(101)]
    [InlineData(-1)]
    public void Values_without_an_action_give_no_list_and_change_nothing(int n)
    {
        var s = RulesScene.Battle("親分");
        // A pending attack bonus and a guarding boss are set up because a blow might consume them;
        // both must survive a number without an action.
        s.skill.upAttack = 2;
        s.OyabunGuard.defense = true;
        var before = s.Effects();
        s.engine.Random.Rig(Sentinel);
        Assert.Null(s.skill.Attack(n));
        Assert.Equal(before, s.Effects());
        Assert.Equal((150, 0, 250), (s.Thief.hp, s.Thief.def, s.Oyabun.hp));
        Assert.True(s.OyabunGuard.defense);
        Assert.Equal(1, s.engine.Random.RiggedCount);
        Assert.Empty(s.Owned());
    }

    [Fact]
    public void Actions_run_on_the_command_whether_or_not_it_is_owned_and_do_not_use_it_up()
    {
        var s = RulesScene.Battle("親分", "鉄の剣");
        s.skill.Attack(0);
        Assert.True(s.Owns("鉄の剣"));
        Assert.Empty(s.TracedItems("release"));
    }
}
