/*
 * Tests the Cheat switches in a small hand-built world instead of the full story one. CheatScene
 * builds a "Field" with the player, the inventory and the Cheat, all kept across scene loads, and
 * registers empty battle and stage scenes as places to load. Its constructor also starts the
 * world, so gifts made at the start can be checked at once. After that a test changes state
 * through RunCallback and steps frames to let the cheat react.
 */
using System.Text.Json;
using Thief.Platform;

namespace Thief.Game.Tests.Debug;

/// <summary>A field scene with "Player", "Property" and a switch board set up by the test.</summary>
sealed class CheatScene
{
    public readonly World world;
    public readonly Engine engine;
    /// <summary>
    /// These three are filled in while "Field" is being built, so they are null until the
    /// constructor has started the world.
    /// </summary>
    public Cheat cheat = null!;
    public PlayerStatus player = null!;
    public ItemStatus items = null!;

    /// <summary>
    /// The set callback runs in the middle of building the scene, with the component already
    /// attached, so a test can reach the engine through it, for example to rig the draws.
    /// </summary>
    public CheatScene(Action<Cheat> set, params int[] owned)
    {
        // A new store for each scene keeps saved items and counters from leaking between tests.
        world = World.Game(new PreferenceStore())
            .Scene("Field", w =>
            {
                var e = w.engine;
                var p = e.CreateObject("Player");
                player = p.AddComponent<PlayerStatus>();
                // Tests read the enemy's name and the items after "Battle" or a stage has replaced
                // "Field", so these objects must outlive it.
                e.DontDestroyOnLoad(p);
                var property = e.CreateObject("Property");
                property.AddComponent<ItemDataBase>();
                items = property.AddComponent<ItemStatus>();
                e.DontDestroyOnLoad(property);
                // items the thief brought along, given before the switches start
                var bag = e.CreateObject("Bag");
                // The bag is created before the Cheat object, and the infinite-item test depends
                // on that order: item 32 has to be owned when the first snapshot is taken.
                bag.AddComponent<Giver>().items = owned;
                var go = e.CreateObject("Cheat");
                cheat = go.AddComponent<Cheat>();
                set(cheat);
                e.DontDestroyOnLoad(go);
            })
            .Scene("Battle", _ => { })
            .Scene("Stage1", _ => { })
            .Scene("Stage2", _ => { });
        engine = world.engine;
        world.Start("Field");
    }

    /// <summary>
    /// Covers indices 0 to 90 in ascending order, so an expected list must be sorted as well.
    /// </summary>
    public int[] Owned() => Enumerable.Range(0, 91).Where(items.GetItemFlag).ToArray();

    public List<int> Gains() => world.trace.Gains();

    public void Frame(int n = 1) => world.Step(n);
}

/// <summary>
/// Hands its items to the inventory in Start rather than while the scene is being built, finding
/// the inventory by the name "Property". With the default empty array it gives nothing.
/// </summary>
sealed class Giver : Component
{
    public int[] items = [];
    protected override void Start()
    {
        var inventory = Find("Property")!.GetComponent<ItemStatus>()!;
        foreach (var i in items) inventory.SetItemData(i);
    }
}

public class CheatTests
{
    [Fact]
    public void With_every_switch_off_nothing_happens()
    {
        var s = new CheatScene(_ => { });
        s.Frame(3);
        Assert.Empty(s.Owned());
        Assert.Equal("Field", s.engine.Scenes.activeSceneName);
        // The untouched default name, which is the baseline for the tests that change the enemy.
        Assert.Equal("親分", s.player.enemyName);
    }

    [Fact]
    public void Both_item_switches_together_give_everything_up_to_81()
    {
        var s = new CheatScene(c => { c.allItem_s1 = true; c.allItem_s2 = true; });
        Assert.Equal(Enumerable.Range(0, 82), s.Owned());
        // the stage-2 list of earlier items follows the stage's own, by name and in order
        Assert.Equal([18, 17, 0, 7, 15, 5, 6, 10, 11, 12, 25, 31, 36, 37, 38, 43, 46, 50, 51], s.Gains().Skip(82));
    }

    [Fact]
    public void Forty_random_stage_2_items_are_the_whole_pool_without_repeats()
    {
        var s = new CheatScene(c => { c.randomItem_s2 = true; c.randomItemQty = 40; });
        // Draws 52 to 75 and the sixteen mapped items make up 40, sorted to match Owned. The count
        // of gains below adds that no item was given twice.
        var pool = Enumerable.Range(52, 24).Concat([90, 17, 0, 6, 15, 5, 7, 25, 31, 36, 37, 38, 10, 11, 12, 18]).OrderBy(i => i);
        Assert.Equal(pool, s.Owned());
        Assert.Equal(40, s.Gains().Count);
    }

    [Fact]
    public void A_repeated_draw_is_drawn_again()
    {
        // A draw is compared with all earlier slots and not just the last one: 4 is refused right
        // after itself and again after 9, so five draws fill three slots.
        var s = new CheatScene(c => { c.randomItem_s1 = true; c.randomItemQty = 3; c.engine.Random.Rig(4, 4, 9, 4, 30); });
        Assert.Equal([4, 9, 30], s.Gains());
    }

    [Fact]
    public void More_random_items_than_the_pool_holds_give_the_whole_pool_and_stop()
    {
        // Five more than the 45 items in the pool, so those slots stay empty and give nothing.
        var s = new CheatScene(c => { c.randomItem_s1 = true; c.randomItemQty = 50; });
        Assert.Equal(Enumerable.Range(0, 45), s.Owned());
    }

    [Fact]
    public void Immortality_fills_the_hit_points_by_the_next_frame()
    {
        var s = new CheatScene(c => c.immortality = true);
        s.engine.RunCallback(() => s.player.playerStatus.Sethp(-149));
        // 150 - 149 = 1, and no frame has run yet, so the refill has not happened.
        Assert.Equal(1, s.player.playerStatus.hp);
        s.Frame();
        Assert.Equal(150, s.player.playerStatus.hp);
    }

    [Fact]
    public void Infinite_items_bring_back_the_snapshot_taken_when_a_battle_begins()
    {
        // Item 32 is brought along through the bag and is thus in the snapshot taken at the start.
        var s = new CheatScene(c => c.infiniteItem = true, 32);
        s.engine.RunCallback(() => s.items.ReleaseItemData(32));
        s.Frame();
        Assert.True(s.items.GetItemFlag(32));
        // gained later: not kept until the next battle's snapshot
        s.engine.RunCallback(() => s.items.SetItemData(0));
        s.engine.RunCallback(() => s.items.ReleaseItemData(0));
        s.Frame();
        Assert.False(s.items.GetItemFlag(0));
        s.engine.RunCallback(() => s.items.SetItemData(0));
        // Item 0 is owned again before the load, so the battle's snapshot holds both 0 and 32.
        s.engine.Scenes.LoadScene("Battle");
        s.Frame();
        s.engine.RunCallback(() => s.items.ReleaseItemData(0));
        s.Frame();
        Assert.True(s.items.GetItemFlag(0));
        // every give counts: the counter grows each frame
        int qty = s.engine.Prefs.GetInt("ItemQty");
        s.Frame();
        // Two items are in the snapshot and each is given again in the frame, even when it is
        // already owned, hence + 2.
        Assert.Equal(qty + 2, s.engine.Prefs.GetInt("ItemQty"));
    }

    [Theory]
    [InlineData("Stage2", "魔王")]
    [InlineData("Stage1", "親分")]
    public void The_tutorial_skip_names_the_next_enemy_and_loads_its_stage(string stage, string enemy)
    {
        var s = new CheatScene(c => { c.tutorialSkip = true; c.stage = stage; });
        // One frame is enough for both the name and the scene change.
        s.Frame();
        Assert.Equal(stage, s.engine.Scenes.activeSceneName);
        Assert.Equal(enemy, s.player.enemyName);
    }

    [Fact]
    public void The_battle_switch_starts_a_battle_against_its_name()
    {
        var s = new CheatScene(c => { c.battle = true; c.enemyName = "試練の竜"; });
        s.Frame();
        Assert.Equal("Battle", s.engine.Scenes.activeSceneName);
        Assert.Equal("試練の竜", s.player.enemyName);
    }
}
