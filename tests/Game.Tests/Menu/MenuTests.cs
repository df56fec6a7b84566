/*
 * Checks the menu scripts on a small hand-built scene instead of the game's own maps. MenuScene
 * makes a world whose "Stage1" is laid out by Build: a hero, the "Property" object with the menu
 * and item components, and the windows, which are then wired into the scripts' public fields. The
 * three test classes each make a fresh MenuScene and call the scripts through Do, or press through
 * the world and step frames. They cover the main menu, the tabs of the item window, and the item
 * book. Child positions matter, because the tests reach rows and labels by index.
 */
using System.Numerics;
using Thief.Platform;

namespace Thief.Game.Tests.Menu;

/// <summary>
/// A field with the hero and "Property" carrying the menu: icon, main window, the item window
/// (tabs with a description line, and the owned-item list) and the item book.
/// </summary>
sealed class MenuScene
{
    public readonly World world;
    public readonly Engine engine;
    public PropertyScript menu = null!;
    public PlayerController hero = null!;
    public GameObject icon = null!, window = null!, itemWindow = null!, bookWindow = null!, book = null!, list = null!;
    public OperationWindow tabs = null!;
    public Text description = null!;

    /// <summary>
    /// Start loads Stage1, and that runs Build, so the fields declared with null! are filled by the
    /// time the constructor returns. The other scenes are empty, as the tests need them only as
    /// names to load.
    /// </summary>
    public MenuScene(PreferenceStore? prefs = null)
    {
        world = World.Game(prefs ?? new PreferenceStore())
            .Scene("Stage1", w => Build(w.engine))
            .Scene("Battle", _ => { })
            .Scene("Event", _ => { })
            .Scene("Stage1_House", _ => { });
        engine = world.engine;
        world.Start("Stage1");
    }

    void Build(Engine e)
    {
        var player = e.CreateObject("Player");
        hero = player.AddComponent<PlayerController>();
        player.AddComponent<PlayerStatus>();

        var property = e.CreateObject("Property");
        property.AddComponent<ItemDataBase>();
        property.AddComponent<ItemStatus>();
        menu = property.AddComponent<PropertyScript>();
        var canvas = Rect(e, "Canvas", property.transform, 0, 0, 360, 640);
        canvas.AddComponent<Canvas>();
        icon = Rect(e, "MenuIcon", canvas.transform, 320, 8, 32, 32);
        window = Rect(e, "MenuWindow", canvas.transform, 0, 0, 360, 640);
        // Only the icon is left showing once Build is done; each window starts shut, as in a game
        // where the menu has not been opened.
        window.SetActive(false);

        // the item window: tabs, a description line at "Information/Text", and the owned-item list
        itemWindow = Rect(e, "ItemWindow", canvas.transform, 0, 0, 360, 640);
        tabs = itemWindow.AddComponent<OperationWindow>();
        var information = Rect(e, "Information", itemWindow.transform, 0, 500, 360, 100);
        description = Rect(e, "Text", information.transform, 0, 0, 360, 100).AddComponent<Text>();
        var frame = Rect(e, "Frame", itemWindow.transform, 0, 100, 360, 400);
        var panel = Rect(e, "Items", frame.transform, 0, 0, 360, 400);
        // Switched off before the row builder is added and set up, so that no rows are made until
        // a test shows the tab, by which time the template and the kinds are in place.
        panel.SetActive(false);
        var rows = panel.AddComponent<CreateItemButton>();
        // A row is three levels deep: the root, whose image takes the highlight, then the button
        // that receives the press, then the label. Tests follow that path by index, so another
        // object put in front at any level would break them.
        rows.itemTemplate = new Prefab("ItemRow", (en, parent) =>
        {
            var root = Rect(en, "Row", parent, 0, 0, 360, 30);
            root.AddComponent<Image>().color = Color.Clear;
            var button = Rect(en, "Button", root.transform, 0, 0, 360, 30);
            button.AddComponent<Image>().color = Color.Clear;
            button.AddComponent<ItemButton>();
            Rect(en, "Label", button.transform, 0, 0, 360, 30).AddComponent<Text>();
            return root;
        });
        // All four kinds share one list here, so weapons and valuables appear together without a
        // tab for each.
        rows.itemType = [ItemDataBase.ItemType.Weapon, ItemDataBase.ItemType.Shield, ItemDataBase.ItemType.Item, ItemDataBase.ItemType.Other];
        // Takes up the first child place, so that "List" becomes child 1, the same arrangement as
        // in the book below.
        Rect(e, "Top", panel.transform, 0, 0, 360, 0);
        list = Rect(e, "List", panel.transform, 0, 0, 360, 0);
        list.AddComponent<FlashButton>();
        list.AddComponent<VerticalLayout>();

        bookWindow = Rect(e, "BookWindow", canvas.transform, 0, 0, 360, 640);
        book = Rect(e, "Book", bookWindow.transform, 0, 0, 360, 640);
        // Off while its template is assigned, for the same reason as the item panel: the entries
        // are made when the book is shown.
        book.SetActive(false);
        book.AddComponent<ItemDataBase>();
        var entries = book.AddComponent<kore>();
        entries.itemTemplate = new Prefab("BookEntry", (en, parent) =>
        {
            var entry = Rect(en, "Entry", parent, 0, 0, 360, 24);
            Rect(en, "Label", entry.transform, 0, 0, 360, 24).AddComponent<Text>();
            return entry;
        });
        // Comes before "List" for a reason: the book's tests look for the entries under child 1.
        // Its height of 40 is also where the list begins.
        Rect(e, "Title", book.transform, 0, 0, 360, 40);
        Rect(e, "List", book.transform, 0, 40, 360, 600);

        // Tab 0 is the item list and tab 1 the book. The book hangs under bookWindow, not under
        // the item window, so its own active flag can be on while it is still hidden by its
        // parent.
        tabs.windowLists = [panel, book];
        itemWindow.SetActive(false);
        bookWindow.SetActive(false);
        menu.menuIcon = icon;
        menu.menuWindow = window;
        // Not the same as the tabs' list above: these are the sub-windows that BackMenu shuts on
        // its way to the main window.
        menu.windowLists = [itemWindow, bookWindow];
    }

    /// <summary>
    /// Positions are local to the parent, so a child at 0, 0 starts where its parent does, wherever
    /// that lies on the canvas.
    /// </summary>
    static GameObject Rect(Engine e, string name, Transform? parent, float x, float y, float w, float h)
    {
        var go = e.CreateObject(name, parent);
        go.transform.localPosition = new Vector2(x, y);
        go.AddComponent<RectTransform>().size = new Vector2(w, h);
        return go;
    }

    public void Do(Action a) => world.Do(a);
    public void Frame(int n = 1) => world.Step(n);

    public ItemStatus Items => menu.GetComponent<ItemStatus>()!;
}

public class PropertyScriptTests
{
    [Fact]
    public void The_menu_opens_over_a_free_hero_and_closes_again()
    {
        var s = new MenuScene();
        s.Do(s.menu.Menu);
        // The order is window, icon, hero free. Comparing them together shows that the three
        // change as one.
        Assert.Equal((true, false, false), (s.window.activeSelf, s.icon.activeSelf, s.hero.pose));
        s.Do(s.menu.BackHome);
        Assert.Equal((false, true, true), (s.window.activeSelf, s.icon.activeSelf, s.hero.pose));
    }

    [Fact]
    public void The_menu_does_not_open_while_the_hero_is_locked()
    {
        var s = new MenuScene();
        // Locks the hero directly, without a message or a cutscene, so the refusal is seen to
        // depend on the lock alone.
        s.Do(() => s.hero.SetPose(false));
        s.Do(s.menu.Menu);
        Assert.Equal((false, true), (s.window.activeSelf, s.icon.activeSelf));
    }

    [Fact]
    public void A_sub_window_replaces_the_main_window_and_back_returns_to_it()
    {
        var s = new MenuScene();
        s.Do(s.menu.Menu);
        s.Do(s.menu.ChangeItem);
        Assert.Equal((true, false, false), (s.itemWindow.activeSelf, s.bookWindow.activeSelf, s.window.activeSelf));
        // ChangeWindow shows the window it is given and does not shut a sub-window that is already
        // open, so both are on until BackMenu closes them.
        s.Do(() => s.menu.ChangeWindow(s.bookWindow));
        // the other sub-windows are not touched
        Assert.Equal((true, true), (s.itemWindow.activeSelf, s.bookWindow.activeSelf));
        s.Do(s.menu.BackMenu);
        Assert.Equal((false, false, true), (s.itemWindow.activeSelf, s.bookWindow.activeSelf, s.window.activeSelf));
    }

    [Fact]
    public void The_icon_hides_in_battle_stays_hidden_on_other_maps_and_returns_in_stage_1()
    {
        var s = new MenuScene();
        // The menu has to outlive the scene it was built in; without this the icon would go with
        // Stage1 when the next scene loads.
        s.engine.DontDestroyOnLoad(s.menu.gameObject);
        s.engine.Scenes.LoadScene("Battle");
        s.Frame();
        Assert.False(s.icon.activeSelf);
        // A map that is neither a battle nor Stage1 must leave the icon as it was, which after the
        // battle means hidden.
        s.engine.Scenes.LoadScene("Stage1_House");
        s.Frame();
        Assert.False(s.icon.activeSelf);
        s.engine.Scenes.LoadScene("Stage1");
        s.Frame();
        Assert.True(s.icon.activeSelf);
    }

    [Fact]
    public void The_icon_hides_for_the_boss_speeches_of_the_event_scene()
    {
        var s = new MenuScene();
        s.engine.DontDestroyOnLoad(s.menu.gameObject);
        s.engine.Scenes.LoadScene("Event");
        s.Frame();
        Assert.False(s.icon.activeSelf);
    }
}

public class OperationWindowTests
{
    [Fact]
    public void Exactly_the_chosen_tab_shows_and_the_description_can_be_emptied()
    {
        var s = new MenuScene();
        s.Do(() => s.itemWindow.SetActive(true));
        s.Do(() => s.tabs.ChangeWindow(1));
        Assert.Equal((false, true), (s.tabs.windowLists[0]!.activeSelf, s.book.activeSelf));
        s.Do(() => s.tabs.ChangeWindow(0));
        Assert.Equal((true, false), (s.tabs.windowLists[0]!.activeSelf, s.book.activeSelf));
        // There are only tabs 0 and 1. A number out of range must neither throw nor take away the
        // tab that is showing.
        s.Do(() => s.tabs.ChangeWindow(7));
        Assert.True(s.tabs.windowLists[0]!.activeSelf);
        s.description.text = "something";
        s.Do(s.tabs.InformationReset);
        Assert.Equal("", s.description.text);
    }

    [Fact]
    public void On_the_field_a_press_on_an_owned_item_shows_its_description_at_once_and_lights_it()
    {
        var s = new MenuScene();
        s.Do(() =>
        {
            // The gold is given first but listed second, so the list follows the catalogue and not
            // the order of finding.
            s.Items.SetItemData("金貨");
            s.Items.SetItemData("鉄の剣");
            // The items are handed over before the tab is shown, since the rows are made from what
            // is owned at that moment.
            s.itemWindow.SetActive(true);
            s.tabs.ChangeWindow(0);
        });
        s.Frame();
        var labels = s.list.transform.Children.Select(r => r.GetChild(0).GetChild(0).gameObject.GetComponent<Text>()!.text);
        // no steal row in the field menu; every kind listed here
        Assert.Equal([" ・ 鉄の剣", " ・ 金貨"], labels);
        var row = s.list.transform.GetChild(1);
        var p = EventSystem.ClickPoint(row.GetChild(0).gameObject)!.Value;
        s.world.Down(p);
        s.Frame();
        // One frame after the press, with the pointer still down, the text is already there, so it
        // does not wait for the release. Row 1 is the gold, number 46 in the catalogue.
        Assert.Equal(s.Items.itemDataBase!.itemLists[46].itemInformation, s.description.text);
        s.Frame();
        // The highlight is checked a frame later than the text. The row's image starts as
        // Color.Clear, whose red is 0, so 0.2 shows that it was tinted.
        Assert.Equal(0.2f, row.gameObject.GetComponent<Image>()!.color.r);
        s.world.Up(p);
        // Forty frames leave time for an action that would follow the release with a delay, before
        // checking that the gold is still owned.
        s.Frame(40);
        // nothing is used on the field
        Assert.True(s.Items.GetItemFlag("金貨"));
    }
}

public class ItemBookTests
{
    /// <summary>
    /// Does not skip destroyed entries, so the check after closing also requires that they have
    /// left the child list once Do returns.
    /// </summary>
    static List<string> Entries(MenuScene s) =>
        s.book.transform.GetChild(1).Children.Select(e => e.GetChild(0).gameObject.GetComponent<Text>()!.text).ToList();

    [Fact]
    public void On_a_fresh_install_every_entry_is_unknown()
    {
        var s = new MenuScene();
        // The parent window is opened first; switching on the book inside a closed window would
        // not make it active, and no entries would be built.
        s.Do(() => s.bookWindow.SetActive(true));
        s.Do(() => s.book.SetActive(true));
        var entries = Entries(s);
        Assert.Equal(82, entries.Count);
        Assert.Equal(" No.1 ?????", entries[0]);
        Assert.Equal(" No.82 ?????", entries[81]);
        Assert.Equal(Enumerable.Range(0, 82).Select(i => "Item" + i), s.book.transform.GetChild(1).Children.Select(c => c.name));
    }

    [Fact]
    public void An_item_once_obtained_is_named_also_after_it_is_gone_and_reopening_builds_anew()
    {
        var s = new MenuScene();
        s.Do(() =>
        {
            // 0 and 81 are the two ends of the book, while 85 lies past its 82 entries and must
            // add nothing.
            s.Items.SetItemData(0);
            s.Items.SetItemData(81);
            s.Items.SetItemData(85);
            // Everything is given up before the book is first opened, so the names can come only
            // from the record of what was once obtained.
            s.Items.AllReleaseItemData();
            s.bookWindow.SetActive(true);
        });
        s.Do(() => s.book.SetActive(true));
        s.Do(() => s.book.SetActive(false));
        // Emptied on closing, so reopening starts from nothing and again ends at 82.
        Assert.Empty(s.book.transform.GetChild(1).Children);
        s.Do(() => s.book.SetActive(true));
        var entries = Entries(s);
        Assert.Equal(82, entries.Count);
        Assert.Equal(" No.1 鉄の剣", entries[0]);
        Assert.Equal(" No.2 ?????", entries[1]);
        Assert.Equal(" No.82 宝のメモ", entries[81]);
        Assert.DoesNotContain(entries, e => e.Contains("練習用の剣"));
    }
}
