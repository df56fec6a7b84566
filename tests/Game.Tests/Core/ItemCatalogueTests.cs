/*
 * Checks the item table that ItemDataBase builds: its size, its names and kinds, its texts, and
 * how it divides into index ranges. The tests take a scene from RulesScene.Property, which has
 * already run one frame, and then read the table directly or through its getters. Position matters
 * as much as content, because an item's index is also its place in the inventory flags and in the
 * stored collection string. Inserting or reordering entries would therefore shift the meaning of
 * records that players already hold.
 */
using static Thief.Game.ItemDataBase;

namespace Thief.Game.Tests.Core;

public class ItemCatalogueTests
{
    [Fact]
    public void Creation_fills_all_91_slots_with_distinct_names()
    {
        var s = RulesScene.Property();
        Assert.Equal(91, s.catalogue.GetItemTotal());
        // The getter must hand out the table itself, not a copy.
        Assert.Same(s.catalogue.itemLists, s.catalogue.GetItemData());
        Assert.All(s.catalogue.itemLists, Assert.NotNull);
        // Names have to be unique because the inventory turns a name into a single index.
        Assert.Equal(91, s.catalogue.itemLists.Select(d => d.itemName).Distinct().Count());
    }

    [Theory]
    [InlineData(0, "鉄の剣", ItemType.Weapon)]
    [InlineData(16, "ダガーナイフ", ItemType.Weapon)]
    [InlineData(24, "皮の盾", ItemType.Shield)]
    [InlineData(45, "おいしそうなパン", ItemType.Other)]
    [InlineData(51, "民家のカギ", ItemType.Other)]
    [InlineData(60, "アルババの盗剣", ItemType.Weapon)]
    [InlineData(68, "獣神の盾", ItemType.Shield)]
    [InlineData(81, "宝のメモ", ItemType.Other)]
    [InlineData(82, "竜の爪", ItemType.Weapon)]
    [InlineData(85, "練習用の剣", ItemType.Weapon)]
    [InlineData(90, "親分の薬草", ItemType.Item)]
    public void Names_and_kinds_sit_at_their_indices(int index, string name, ItemType type)
    {
        var s = RulesScene.Property();
        Assert.Equal(name, s.catalogue.itemLists[index].GetItemName());
        Assert.Equal(type, s.catalogue.GetItemType(index));
    }

    [Fact]
    public void The_dagger_is_spelt_with_the_long_vowel_mark_and_no_text_uses_the_bar()
    {
        var s = RulesScene.Property();
        // The long vowel mark (U+30FC) and the horizontal bar (U+2015) look alike, but name lookup
        // is exact, so the wrong one would make the dagger impossible to find.
        Assert.Equal("ダガ\u30FCナイフ", s.catalogue.itemLists[16].itemName);
        Assert.DoesNotContain(s.catalogue.itemLists, d => (d.itemName + d.itemInformation).Contains('\u2015'));
    }

    [Theory]
    [InlineData(18, "対魔物ように作られたナイフ。\n一度当てればかなりの致命傷を負わせることが出来る。")]
    [InlineData(28, "悪魔の力を宿した盾。\n攻撃を無効化できるが代償として10のダメージを受けてしまう。")]
    [InlineData(40, "一時的に防御力をアップできる草\n3ターンの間受けるダメージを軽減できる。")]
    [InlineData(81, "「3つの女神が見つめる地の底に、古の太陽神の力が眠る。」\nと書かれたメモ。")]
    [InlineData(82, "試練の竜からはぎ取った爪。切れ味抜群。")]
    [InlineData(85, "練習用の剣。敵に20のダメージを与える")]
    public void Tricky_descriptions_are_exact(int index, string text)
    {
        var s = RulesScene.Property();
        Assert.Equal(text, s.catalogue.itemLists[index].GetItemInformation());
    }

    [Fact]
    public void Ranges_hold_the_stated_mix_of_kinds()
    {
        var s = RulesScene.Property();
        // Counts the kinds from one index to another, both ends included, ordered by the enum's
        // numeric value. The four counts must add up to the range: 24 + 8 + 13 + 7 = 52 for 0 to
        // 51.
        int[] Count(int from, int to) => Enumerable.Range(0, 4)
            .Select(t => Enumerable.Range(from, to - from + 1).Count(i => (int)s.catalogue.GetItemType(i) == t)).ToArray();
        Assert.Equal([24, 8, 13, 7], Count(0, 51));
        Assert.Equal([12, 5, 8, 5], Count(52, 81));
        Assert.Equal([3, 3, 3, 0], Count(82, 90));
        // every description but the battle-only ones has exactly one line break
        Assert.All(Enumerable.Range(0, 82), i => Assert.Single(s.catalogue.itemLists[i].itemInformation.Split('\n').Skip(1)));
        // The second argument is a count, so this covers 82 to 90.
        Assert.All(Enumerable.Range(82, 9), i => Assert.DoesNotContain('\n', s.catalogue.itemLists[i].itemInformation));
    }

    [Fact]
    public void Two_instances_hold_equal_but_separate_tables()
    {
        var s = RulesScene.Property();
        // No frame runs after this, so the table must be readable as soon as the component has
        // been added.
        var other = s.engine.CreateObject("Book").AddComponent<ItemDataBase>();
        Assert.NotSame(s.catalogue.itemLists, other.itemLists);
        Assert.Equal(
            s.catalogue.itemLists.Select(d => (d.itemName, d.itemType, d.itemInformation)),
            other.itemLists.Select(d => (d.itemName, d.itemType, d.itemInformation)));
    }
}
