/*
 * Plays the field menu inside a StoryWorld holding one small map, "Yard", and checks the menu from
 * outside through clicks, the pointer, window states and label texts. Field builds and starts that
 * world, Menu finds an object below the menu canvas even when it is switched off, and OpenBook and
 * BookEntries open the item book and read it back. Tests that need found items to outlast a run
 * hand the same PreferenceStore to two worlds. Throughout, the hero's pose is true while he may
 * walk and false while he is locked.
 */
using Thief.Game.Tests.Story;
using Thief.Game;
using Thief.Platform;

namespace Thief.Game.Tests.Menu;

/// <summary>The field menu of the "Property" template: the icon, the main window, the item list and the book.</summary>
public class FieldMenuTests
{
    /// <summary>
    /// Passing a store lets a later world start from what an earlier one recorded. The run after
    /// Start lets the map settle before a test clicks anything.
    /// </summary>
    static StoryWorld Field(PreferenceStore? prefs = null)
    {
        var w = new StoryWorld(prefs).WithMaps();
        w.Add("Yard", s =>
        {
            s.FieldBasics();
            s.Clock(2, 0);
        });
        w.Start("Yard");
        w.Run();
        return w;
    }

    static GameObject Menu(StoryWorld w, string path) => w.engine.FindIncludingInactive("Property/MenuCanvas/" + path)!;

    /// <summary>
    /// Child 1 of the book holds the entries, and child 0 of an entry carries its text. Entries
    /// already destroyed are skipped, so one still listed among the children after a close does not
    /// count.
    /// </summary>
    static List<string> BookEntries(StoryWorld w) =>
        Menu(w, "BookWindow/Scroll/Book").transform.GetChild(1).Children
            .Where(t => !t.gameObject.IsDestroyed)
            .Select(t => t.GetChild(0).gameObject.GetComponent<Text>()!.text).ToList();

    /// <summary>
    /// Expects the menu to be shut, since it begins at the icon. A test that is already in the main
    /// window clicks BookButton by itself.
    /// </summary>
    static void OpenBook(StoryWorld w)
    {
        w.Click("MenuIcon");
        w.Click("BookButton");
    }

    [Fact]
    public void On_a_fresh_install_the_book_lists_82_unknown_entries_by_number()
    {
        var w = Field();
        OpenBook(w);
        // Printed numbers start at 1 and object names at 0, so Item0 reads No.1 and Item81 reads
        // No.82.
        var expected = Enumerable.Range(1, 82).Select(n => " No." + n + " ?????").ToList();
        Assert.Equal(expected, BookEntries(w));
        Assert.Equal(expected, w.Labels("book"));
        var entries = Menu(w, "BookWindow/Scroll/Book").transform.GetChild(1);
        Assert.Equal("Item0", entries.GetChild(0).name);
        Assert.Equal("Item81", entries.GetChild(81).name);
        Assert.False(Menu(w, "MenuWindow").activeSelf);
        Assert.False(w.HeroController.pose);
    }

    [Fact]
    public void The_book_names_what_was_ever_found_even_after_it_was_used_and_in_later_runs()
    {
        var prefs = new PreferenceStore(null);
        var w = Field(prefs);
        w.Items.SetItemData("鉄の剣");
        w.Items.SetItemData("宝のメモ");
        // a battle-only item is never in the book
        w.Items.SetItemData(85);
        // Releasing ends ownership only. Entry 0 must keep its name, so the book cannot be reading
        // the owned flags.
        w.Items.ReleaseItemData("鉄の剣");
        OpenBook(w);
        var book = BookEntries(w);
        Assert.Equal(" No.1 鉄の剣", book[0]);
        Assert.Equal(" No.2 ?????", book[1]);
        Assert.Equal(" No.82 宝のメモ", book[81]);
        Assert.Equal(82, book.Count);

        // a new run with nothing owned
        var next = Field(prefs);
        OpenBook(next);
        Assert.Equal(" No.1 鉄の剣", BookEntries(next)[0]);
        // The store carries what was found, not what is owned: the sword is named in this run
        // though every flag is false.
        Assert.DoesNotContain(true, next.Items.itemFlags);
    }

    [Fact]
    public void Each_opening_builds_the_book_anew_and_closing_it_removes_the_entries()
    {
        var w = Field();
        OpenBook(w);
        Assert.Equal(82, BookEntries(w).Count);
        w.Click("BackButton");
        // Were the entries left behind, the second opening below would count 164 instead of 82.
        Assert.Empty(BookEntries(w));
        Assert.True(Menu(w, "MenuWindow").activeSelf);
        // Item 1 is entry No.2. It is found while the book is shut, so its name can show only if
        // the next opening makes the labels afresh.
        w.Items.SetItemData(1);
        w.Click("BookButton");
        Assert.Equal(82, BookEntries(w).Count);
        Assert.Equal(" No.2 木の剣", BookEntries(w)[1]);
        Assert.Equal(2, w.Events("book").Count());
    }

    [Fact]
    public void The_menu_locks_the_hero_and_pauses_the_clock_until_it_is_closed()
    {
        var w = Field();
        var icon = Menu(w, "MenuIcon");
        var clock = w.Find("TimeCanvas")!.GetComponent<TestTimer>()!;
        w.Click("MenuIcon");
        Assert.True(Menu(w, "MenuWindow").activeSelf);
        Assert.False(icon.activeSelf);
        // False means locked here: opening the menu takes the hero's freedom, and CloseButton
        // gives it back below.
        Assert.False(w.HeroController.pose);
        Assert.True(clock.tStop);
        w.Click("CloseButton");
        Assert.False(Menu(w, "MenuWindow").activeSelf);
        Assert.True(icon.activeSelf);
        Assert.True(w.HeroController.pose);
        Assert.False(clock.tStop);
    }

    [Fact]
    public void The_menu_does_not_open_over_a_message()
    {
        var w = Field();
        var keeper = StandIns.Npc<NPC_Talk>(w.engine, "Talker", 0, 1);
        keeper.talk = ["こんにちは。"];
        w.Run();
        keeper.Action();
        w.Run();
        Assert.True(w.WindowShown);
        // Menu is called directly rather than through a click on the icon, so the refusal has to
        // come from the method itself.
        w.Find("Property")!.GetComponent<PropertyScript>()!.Menu();
        Assert.False(Menu(w, "MenuWindow").activeSelf);
        Assert.True(Menu(w, "MenuIcon").activeSelf);
    }

    [Fact]
    public void The_item_list_shows_every_owned_item_in_catalogue_order_without_a_steal_row()
    {
        var w = Field();
        // Given out of order on purpose: the gold comes first here and last in the list.
        foreach (var item in new[] { "金貨", "薬草", "鉄の盾", "鉄の剣", "エッチな本" }) w.Items.SetItemData(item);
        w.Click("MenuIcon");
        // Taken before the click, so that Labels returns only rows reported from here on.
        int mark = w.Mark;
        w.Click("ItemsButton");
        w.Run();
        Assert.True(Menu(w, "ItemWindow").activeSelf);
        Assert.Equal([" ・ 鉄の剣", " ・ 鉄の盾", " ・ 薬草", " ・ エッチな本", " ・ 金貨"], w.Labels("rows", mark));

        // a press shows the item's description; back clears it
        var rows = Menu(w, "ItemWindow/Scroll/ItemList").transform.GetChild(1);
        var info = Menu(w, "ItemWindow/Information/Text").GetComponent<Text>()!;
        // Row 1 is the second one, 鉄の盾, and its child 0 is the part that takes the press.
        w.Hold(rows.GetChild(1).GetChild(0).gameObject, 3);
        Assert.Equal("鉄でできた盾。\nそれなりに高い防御力を持つ。", info.text);
        w.Click("BackButton");
        Assert.Equal("", info.text);
        Assert.False(Menu(w, "ItemWindow").activeSelf);
        Assert.True(Menu(w, "MenuWindow").activeSelf);
        // the rows go with the window
        Assert.Equal(0, rows.Children.Count(t => !t.gameObject.IsDestroyed));
    }

    [Fact]
    public void The_long_book_scrolls_with_the_wheel()
    {
        var w = Field();
        OpenBook(w);
        w.Run();
        var scroll = Menu(w, "BookWindow/Scroll").GetComponent<ScrollRect>()!;
        Assert.True(scroll.MaxScroll > 1000);
        // An Up without a Down puts the pointer over the list and presses nothing, so the wheel
        // turns there.
        w.world.Up(EventSystem.ClickPoint(Menu(w, "BookWindow/Scroll"))!.Value);
        w.world.Wheel(-3);
        w.Run();
        // A negative wheel value scrolls down: -3 gives a position of plus three wheel steps.
        Assert.Equal(3 * scroll.wheelStep, scroll.scrollPosition);
    }

    [Fact]
    public void A_long_item_list_scrolls_by_dragging_a_row()
    {
        var w = Field();
        for (int i = 0; i < 30; i++) w.Items.SetItemData(i);
        w.Click("MenuIcon");
        w.Click("ItemsButton");
        w.Run(2);
        var scroll = Menu(w, "ItemWindow/Scroll").GetComponent<ScrollRect>()!;
        Assert.True(scroll.MaxScroll > 100);
        var row = Menu(w, "ItemWindow/Scroll/ItemList").transform.GetChild(1).GetChild(3).GetChild(0).gameObject;
        var p = EventSystem.ClickPoint(row)!.Value;
        w.world.Down(p);
        w.Run();
        // A second Down with no Up between is a drag. The pointer goes from p to 60 less in y, and
        // the list follows from 0 to 60; releasing at the same point adds nothing.
        w.world.Down(p - new System.Numerics.Vector2(0, 60));
        w.Run();
        w.world.Up(p - new System.Numerics.Vector2(0, 60));
        w.Run();
        Assert.Equal(60, scroll.scrollPosition);
    }

    [Fact]
    public void The_icon_goes_in_battle_and_comes_back_in_stage_1_only()
    {
        var w = Field();
        var icon = Menu(w, "MenuIcon");
        w.Load("Battle");
        Assert.False(icon.activeSelf);
        // Leaving the battle is not enough to bring the icon back; the scene that loads decides,
        // so the second battle is followed by Stage1.
        w.Load("StartStage2");
        Assert.False(icon.activeSelf);
        w.Load("Battle");
        w.Load("Stage1");
        Assert.True(icon.activeSelf);
    }
}
