/*
 * Tests ItemStatus, which keeps ownership flags in memory and writes a lasting record to the
 * preferences. A gain sets the flag, marks the item's character in the 91-character "Collection"
 * string, raises "ItemQty" for indices up to 81, saves and writes a trace event. A release clears
 * the flag and is traced, but leaves the record and the counter alone. Items can be given by index
 * or by exact name, and an unknown one causes a warning and no change.
 */
using Thief.Platform;

namespace Thief.Game.Tests.Core;

public class ItemStatusTests
{
    /// <summary>
    /// Builds the expected record: 91 characters, all '0' except for a '1' at the given indices.
    /// CollectionWith(32) has its single '1' at position 32.
    /// </summary>
    static string CollectionWith(params int[] ones)
    {
        var c = new char[91];
        Array.Fill(c, '0');
        foreach (var i in ones) c[i] = '1';
        return new string(c);
    }

    [Fact]
    public void Fresh_install_gain_of_herb_records_it_counts_it_and_saves()
    {
        var s = RulesScene.Property();
        Assert.False(s.Prefs.HasKey("Collection"));
        s.items.SetItemData("薬草");
        Assert.Equal([32], s.Owned());
        Assert.Equal(CollectionWith(32), s.Prefs.GetString("Collection"));
        Assert.Equal(1, s.Prefs.GetInt("ItemQty"));
        Assert.Equal(1, s.Prefs.SaveCount);
        Assert.Equal([32], s.TracedItems("gain"));
    }

    [Fact]
    public void Gaining_an_owned_item_changes_no_flag_but_counts_saves_and_traces_again()
    {
        var s = RulesScene.Property();
        s.items.SetItemData(5);
        // This name belongs to index 5, so the same item is gained again through the name
        // overload, and both calls must end in the same state.
        s.items.SetItemData("鉄の槍");
        Assert.Equal([5], s.Owned());
        Assert.Equal(CollectionWith(5), s.Prefs.GetString("Collection"));
        Assert.Equal(2, s.Prefs.GetInt("ItemQty"));
        Assert.Equal(2, s.Prefs.SaveCount);
        Assert.Equal([5, 5], s.TracedItems("gain"));
    }

    [Theory]
    [InlineData(81, 1)]
    [InlineData(82, 0)]
    [InlineData(90, 0)]
    public void Only_field_items_raise_the_counter(int index, int qty)
    {
        var s = RulesScene.Property();
        s.Prefs.SetInt("ItemQty", 4);
        s.items.SetItemData(index);
        Assert.True(s.items.GetItemFlag(index));
        Assert.Equal('1', s.Prefs.GetString("Collection")[index]);
        // The counter starts at 4, so index 81 gives 5, while 82 and 90, the battle-only items,
        // leave it at 4.
        Assert.Equal(4 + qty, s.Prefs.GetInt("ItemQty"));
        Assert.Equal(1, s.Prefs.SaveCount);
    }

    [Fact]
    public void Dragon_claw_by_name_is_collected_but_not_counted()
    {
        var s = RulesScene.Property();
        s.items.SetItemData("竜の爪");
        Assert.True(s.items.GetItemFlag("竜の爪"));
        Assert.Equal(CollectionWith(82), s.Prefs.GetString("Collection"));
        // The key must not even be created with a zero.
        Assert.False(s.Prefs.HasKey("ItemQty"));
    }

    [Fact]
    public void Release_keeps_the_record_and_is_traced_even_when_not_owned()
    {
        var s = RulesScene.Property();
        s.items.SetItemData(3);
        s.items.ReleaseItemData(3);
        // Index 0 was not gained here, yet its release still appears in the trace after 3.
        s.items.ReleaseItemData("鉄の剣");
        Assert.Empty(s.Owned());
        Assert.Equal(CollectionWith(3), s.Prefs.GetString("Collection"));
        Assert.Equal(1, s.Prefs.GetInt("ItemQty"));
        // The one save comes from the gain; releasing does not save.
        Assert.Equal(1, s.Prefs.SaveCount);
        Assert.Equal([3, 0], s.TracedItems("release"));
    }

    [Fact]
    public void AllRelease_clears_every_flag_traces_only_owned_items_and_keeps_the_records()
    {
        var s = RulesScene.Property();
        // The gains are out of order on purpose: the releases must be traced by rising index. Of
        // the four, 0 and 44 raise the counter and 85 and 90 do not, which gives 2, while all four
        // gains save.
        foreach (var i in new[] { 90, 0, 44, 85 }) s.items.SetItemData(i);
        var collection = s.Prefs.GetString("Collection");
        s.items.AllReleaseItemData();
        Assert.Empty(s.Owned());
        Assert.Equal([0, 44, 85, 90], s.TracedItems("release"));
        Assert.Equal(collection, s.Prefs.GetString("Collection"));
        Assert.Equal(2, s.Prefs.GetInt("ItemQty"));
        Assert.Equal(4, s.Prefs.SaveCount);
    }

    /// <summary>
    /// The near misses use a horizontal bar, a hyphen and half-width letters in place of the right
    /// characters. The two herbs show that a name contained in another one is not confused with it:
    /// 32 against 90.
    /// </summary>
    [Theory]
    [InlineData("ダガーナイフ", 16)]
    [InlineData("ダガ―ナイフ", -1)]
    [InlineData("ダガ-ナイフ", -1)]
    [InlineData("ﾀﾞｶﾞｰﾅｲﾌ", -1)]
    [InlineData("", -1)]
    [InlineData("薬草", 32)]
    [InlineData("親分の薬草", 90)]
    public void SearchItem_is_exact(string name, int index)
    {
        Assert.Equal(index, RulesScene.Property().items.SearchItem(name));
    }

    [Fact]
    public void A_name_outside_the_catalogue_changes_nothing_and_warns_once_per_call()
    {
        var s = RulesScene.Property();
        s.items.SetItemData(0);
        // Counted from here, so that warnings logged while the scene was starting do not matter.
        int warnings = s.engine.Log.Warnings.Count;
        s.items.SetItemData("魔法の剣");
        s.items.ReleaseItemData("魔法の剣");
        Assert.False(s.items.GetItemFlag("魔法の剣"));
        Assert.Equal([0], s.Owned());
        Assert.Equal(CollectionWith(0), s.Prefs.GetString("Collection"));
        Assert.Equal(1, s.Prefs.SaveCount);
        Assert.Equal([0], s.TracedItems("gain"));
        Assert.Empty(s.TracedItems("release"));
        // Gain, release and flag query warn once each.
        Assert.Equal(3, s.engine.Log.Warnings.Count - warnings);
        Assert.Contains("魔法の剣", s.engine.Log.Warnings[^1]);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("")]
    [InlineData("10000000001")]
    public void A_short_collection_is_padded_with_zeros(string stored)
    {
        var s = RulesScene.Property();
        s.Prefs.SetString("Collection", stored);
        // Index 60 lies past the end of all the stored strings, so the padding must happen before
        // the mark is set.
        s.items.SetItemData(60);
        var c = s.Prefs.GetString("Collection");
        Assert.Equal(91, c.Length);
        Assert.Equal(stored, c[..stored.Length]);
        Assert.Equal('1', c[60]);
        // The old marks stay and one is added: "10000000001" holds two, so three are expected.
        Assert.Equal(stored.Count(ch => ch == '1') + 1, c.Count(ch => ch == '1'));
    }

    [Fact]
    public void A_long_collection_is_cut_to_91_characters()
    {
        var s = RulesScene.Property();
        // This stores 94 characters. The surplus is dropped, and index 90 still fits because it is
        // the last valid position.
        s.Prefs.SetString("Collection", CollectionWith(7) + "111");
        s.items.SetItemData(90);
        Assert.Equal(CollectionWith(7, 90), s.Prefs.GetString("Collection"));
    }

    [Fact]
    public void Flags_are_not_saved_and_a_new_inventory_starts_empty()
    {
        // Both scenes share one store, so whatever the second one knows about the first must have
        // come through the preferences.
        var prefs = new PreferenceStore();
        var first = RulesScene.Property(prefs);
        first.items.SetItemData(10);
        var second = RulesScene.Property(prefs);
        Assert.Empty(second.Owned());
        Assert.Equal(CollectionWith(10), second.Prefs.GetString("Collection"));
    }

    /// <summary>
    /// These are the nearest values on either side of the valid range 0 to 90.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(91)]
    public void An_index_outside_the_catalogue_is_refused_with_a_warning(int index)
    {
        var s = RulesScene.Property();
        int warnings = s.engine.Log.Warnings.Count;
        s.items.SetItemData(index);
        s.items.ReleaseItemData(index);
        Assert.False(s.items.GetItemFlag(index));
        Assert.Empty(s.Owned());
        // A refused index must stop before the record is touched, so neither a key nor a save
        // appears.
        Assert.False(s.Prefs.HasKey("Collection"));
        Assert.Equal(0, s.Prefs.SaveCount);
        Assert.Equal(3, s.engine.Log.Warnings.Count - warnings);
    }
}
