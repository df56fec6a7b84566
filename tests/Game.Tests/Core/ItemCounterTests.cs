/*
 * Seeds the stored item counter at or just below int.MaxValue and gains one item twice.
 */
namespace Thief.Game.Tests.Core;

public class ItemCounterTests
{
    [Theory]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void The_item_counter_stops_at_its_top_instead_of_turning_negative(int before, int after)
    {
        var s = RulesScene.Property();
        s.Prefs.SetInt(Prefs.ItemQty, before);
        s.items.SetItemData(3);
        // From MaxValue - 1 the first gain reaches the top, and this one must leave it there.
        s.items.SetItemData(3);
        Assert.Equal(after, s.Prefs.GetItemQty());
        // the gain itself is recorded and saved as always
        Assert.Equal('1', s.Prefs.GetCollection()[3]);
        Assert.Equal(2, s.Prefs.SaveCount);
    }
}
